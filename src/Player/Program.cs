Console.WriteLine("player: not built yet");

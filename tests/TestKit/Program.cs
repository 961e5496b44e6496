namespace TestKit;

/// <summary>
/// "TestKit check-screenshot FILE": the CI script's check that the player's screenshot is a PNG with more than one
/// colour, through the same decoder the tests use. Exit codes: 0 fine, 1 not a picture or blank, 2 bad command line.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args is not ["check-screenshot", var path])
        {
            Console.Error.WriteLine("usage: TestKit check-screenshot FILE");
            return 2;
        }
        PngImage image;
        try
        {
            image = PngImage.Load(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or IndexOutOfRangeException)
        {
            Console.Error.WriteLine($"ci: {path} is not a readable PNG file ({ex.Message})");
            return 1;
        }
        var colours = image.ColourCount();
        if (colours < 2)
        {
            Console.Error.WriteLine($"ci: {path} is blank ({image.Width}x{image.Height}, one colour)");
            return 1;
        }
        Console.WriteLine($"ci: screenshot {image.Width}x{image.Height} with {colours} colours");
        return 0;
    }
}

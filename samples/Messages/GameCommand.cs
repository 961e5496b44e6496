namespace ZD.Messages;

/// <summary>Command numbers of the game's requests and pushes, and the error codes of its replies.</summary>
public static class GameCommand
{
    // Requests.
    public const uint Login = 101;
    public const uint EnterMap = 102;
    public const uint Move = 103;
    public const uint Skill = 104;
    public const uint Bag = 105;
    public const uint Order = 106;
    public const uint Buy = 107;
    public const uint Chat = 108;

    // Pushes.
    public const uint MonsterSpawn = 201;
    public const uint MonsterMove = 202;
    public const uint MonsterHurt = 203;
    public const uint MonsterDeath = 204;
    public const uint HeroHurt = 205;
    public const uint ChatPush = 206;

    // Error codes of replies (0 is success; 1 to 3 belong to the connection).
    public const uint ErrorBadName = 10;
    public const uint ErrorNotLoggedIn = 11;
    public const uint ErrorMoveRefused = 12;
    public const uint ErrorCooling = 13;
    public const uint ErrorBadOrder = 14;
    public const uint ErrorBadRequest = 15;
    public const uint ErrorDead = 16;
}

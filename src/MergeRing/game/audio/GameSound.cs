/// <summary>
/// The game's sounds, numbered in the order of the audio manager's children: a sound's number is
/// the <c>which</c> that the audio operations take.
/// </summary>
public static class GameSound
{
    public const int Music = 0;
    public const int Shot = 1;
    public const int Merge = 2;
    public const int Bomb = 3;
    public const int Heart = 4;
    public const int Booster = 5;
    public const int Button = 6;
    public const int LevelPassed = 7;
    public const int GameOver = 8;
    public const int Count = 9;
}

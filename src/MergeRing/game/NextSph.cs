/// <summary>A ball to present at the launcher: its kind, and its number when it is an ordinary ball.</summary>
public readonly record struct NextSph(Data.SphType kind, int number)
{
    public static NextSph Sph(int number) => new(Data.SphType.Sph, number);
    public static readonly NextSph Bomb = new(Data.SphType.Bomb, 0);
    public static readonly NextSph Heart = new(Data.SphType.Heart, 0);
    public static readonly NextSph PP = new(Data.SphType.PPSph, 0);
}

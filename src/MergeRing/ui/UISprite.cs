/// <summary>
/// A look an image can take, assigned in the scene the way a sprite would be: the game draws its
/// UI from shapes, so a "sprite" is a shape, an icon and a colour. <see cref="None"/> draws nothing.
/// </summary>
public sealed record UISprite(ImageShape Shape, Color Color, IconKind Icon = default)
{
    public static readonly UISprite None = new(ImageShape.Rectangle, Color.Clear);

    public void applyTo(Image image)
    {
        image.Shape = Shape;
        image.Icon = Icon;
        image.Color = Color;
    }
}

namespace MergeRing.Engine;

/// <summary>What an <see cref="Image"/> draws inside its rectangle.</summary>
public enum ImageShape
{
    Rectangle,

    /// <summary>A rectangle with corners rounded by <see cref="Image.CornerRadius"/>.</summary>
    RoundedRectangle,

    /// <summary>An ellipse filling the rectangle (a circle when it is square).</summary>
    Circle,

    /// <summary>A circle outline <see cref="Image.RingThickness"/> wide.</summary>
    Ring,

    /// <summary>A procedural icon (<see cref="Image.Icon"/>) fitted into the rectangle.</summary>
    Icon,
}

/// <summary>Built-in procedural icons, drawn in the image's colour.</summary>
public enum IconKind
{
    /// <summary>An X.</summary>
    Close,

    /// <summary>A tick.</summary>
    Check,

    /// <summary>A triangle pointing right (play a video).</summary>
    Play,

    Plus,

    /// <summary>A five-pointed star.</summary>
    Star,

    /// <summary>Rays around a centre (a light burst behind a reward).</summary>
    Sunburst,

    Heart,

    /// <summary>A chevron pointing left (back).</summary>
    Back,

    /// <summary>A coin: a disc with a darker rim and a dollar sign.</summary>
    Coin,
}

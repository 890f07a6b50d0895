namespace FxNS;

/// <summary>Lets a UI label stand as the text element of a <see cref="LanguageText"/>.</summary>
public sealed class LabelTextElement(Label label) : FxTextElement
{
    public Label label { get; } = label;

    public string text
    {
        get => label.Text;
        set => label.Text = value;
    }
}

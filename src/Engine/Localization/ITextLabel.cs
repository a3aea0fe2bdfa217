namespace Engine.Localization;

/// <summary>Anything that shows one text: the UI label widget implements it so localised texts can be put on it.</summary>
public interface ITextLabel
{
    string Text { get; set; }
}

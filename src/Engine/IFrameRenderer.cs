namespace Engine;

/// <summary>Draws the scene; the window has one, headless runs have none.</summary>
public interface IFrameRenderer
{
    void Draw(GameHost host);
}

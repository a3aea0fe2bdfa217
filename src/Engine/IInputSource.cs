namespace Engine;

/// <summary>Reads the mouse and keyboard at the start of a frame.</summary>
public interface IInputSource
{
    void Poll(GameHost host);
}

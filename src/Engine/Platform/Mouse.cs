using System.Numerics;

namespace Engine.Platform;

/// <summary>The mouse as the frame's input phase read it: position and buttons, per host.</summary>
/// <remarks>
/// - The input source calls <see cref="Update"/> once per frame, in the input phase; everything else only reads.
/// - <see cref="Position"/> is in screen pixels from the top-left corner, y down; its z (depth) is always 0.
/// - <see cref="GetButtonDown"/> is true only in the frame whose input phase saw the button go down; a frame
///   without an update reports no press, so a press is never seen twice.
/// - Without a host on the calling thread, or before any update, the mouse is at (0, 0) with no button down.
/// </remarks>
public static class Mouse
{
    private static readonly PerHost<State> s_state = new();

    public static Vector3 Position => s_state.Current?.Position ?? Vector3.Zero;

    /// <summary>The button is held in this frame.</summary>
    public static bool GetButton(int button) => s_state.Current is { } s && IsValid(button) && s.Down[button];

    /// <summary>The button went down in this frame.</summary>
    public static bool GetButtonDown(int button) =>
        GameHost.Current is { } host && s_state.For(host) is var s && IsValid(button)
        && s.Frame == host.FrameCount && s.Down[button] && !s.WasDown[button];

    /// <summary>Records this frame's reading for <paramref name="host"/>.</summary>
    public static void Update(GameHost host, Vector2 position, bool left, bool right = false, bool middle = false)
    {
        var s = s_state.For(host);
        // Two readings in one frame keep the edge of the first, so a press is not lost.
        if (s.Frame != host.FrameCount) Array.Copy(s.Down, s.WasDown, s.Down.Length);
        s.Frame = host.FrameCount;
        s.Position = new Vector3(position, 0);
        s.Down[(int)MouseButton.Left] = left;
        s.Down[(int)MouseButton.Right] = right;
        s.Down[(int)MouseButton.Middle] = middle;
    }

    private static bool IsValid(int button) => button is >= 0 and <= 2;

    private sealed class State
    {
        public Vector3 Position;
        public long Frame = -1;
        public readonly bool[] Down = new bool[3];
        public readonly bool[] WasDown = new bool[3];
    }
}

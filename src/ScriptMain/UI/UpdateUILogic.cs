using Engine.Scene;

/// <summary>The update screen; its display side and the launch sequence are spread over partial files.</summary>
public partial class UpdateUILogic : Component
{
}

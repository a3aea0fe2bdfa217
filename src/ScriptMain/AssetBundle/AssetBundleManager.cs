using Engine.Scene;

namespace GameFramework
{
    public class AssetBundleManager : Component
    {
    }
}

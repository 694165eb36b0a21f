using Dunko.Platform;

namespace Dunko.Desktop.Demo;

internal static class DemoUi
{
    public static void Build(Scene scene, DemoBehaviour demo)
    {
#if HAS_UI
#else
        _ = scene; _ = demo;
#endif
    }
}

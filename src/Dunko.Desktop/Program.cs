/*
 * Starts the desktop host inside the crash guard's callback, with --demo choosing the demo scene
 * over the game.
 */
namespace Dunko.Desktop;

public static class Program
{
    public static int Main(string[] args) =>
        Diagnostics.CrashGuard.Run(args, () =>
            DesktopHost.Run(args, context => context.Options.Demo ? Demo.DemoScene.Create(context) : GameScene.Create(context), GameScene.Prepare, Game.GameIcon.Draw));
}

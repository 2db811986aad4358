using Tilebrawl.Platform.Hosting;

namespace Tilebrawl;

/// <summary>How an input script drives a run in a window.</summary>
public static class ScriptedRun
{
    /// <summary>
    /// The window's before-frame step: the script's next commands, and with <paramref name="stopAtEnd"/> a quit on
    /// the frame after its last command ran, so that command's effect is stepped and drawn once (as in a headless run).
    /// </summary>
    public static Action BeforeFrame(ScriptPlayer script, GameHost host, bool stopAtEnd) => () =>
    {
        if (stopAtEnd && script.Finished)
        {
            host.Engine.RequestQuit();
            return;
        }
        script.BeforeFrame(host);
    };
}

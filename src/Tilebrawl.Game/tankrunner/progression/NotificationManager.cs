using Tilebrawl.Platform.Engine;

namespace Krellwick;

/// <summary>
/// The tank runner's notification service. The game schedules no notifications: it does nothing when it starts or
/// when the app pauses, and exists so that the services object holds every service the screens may ask for.
/// </summary>
public sealed class NotificationManager
{
    private NotificationManager()
    {
    }

    /// <summary>The app is paused or resumed; no notification is scheduled or cleared.</summary>
    public void OnApplicationPause(bool paused)
    {
    }

    /// <summary>The engine's notification service, made on first use.</summary>
    public static NotificationManager Of(Engine engine)
    {
        var s = engine.GetService<NotificationManager>();
        if (s is null)
        {
            s = new NotificationManager();
            engine.SetService(s);
        }
        return s;
    }
}

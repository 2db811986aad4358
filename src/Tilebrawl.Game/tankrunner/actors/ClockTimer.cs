using Tilebrawl.Platform.Engine;

namespace Krellwick;

/// <summary>
/// A wait on the engine's game clock that an actor runs from its Update, so that a shot, a hit or a pause starts no
/// routine. It is over on the first frame whose game time reaches its end, with the same slack as a routine's wait.
/// </summary>
internal struct ClockTimer
{
    private double end;
    private bool running;

    public readonly bool Running => running;

    public void Start(Engine engine, double seconds)
    {
        end = engine.Time.timeAsDouble + seconds;
        running = true;
    }

    public void Stop() => running = false;

    /// <summary>Still waiting: started and its end not reached.</summary>
    public readonly bool Holding(Engine engine) => running && engine.Time.timeAsDouble + 1e-6 < end;

    /// <summary>True once, on the first frame the wait is over; it then stops.</summary>
    public bool TakeElapsed(Engine engine)
    {
        if (!running || engine.Time.timeAsDouble + 1e-6 < end)
        {
            return false;
        }
        running = false;
        return true;
    }
}

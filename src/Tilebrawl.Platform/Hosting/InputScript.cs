using System.Globalization;
using System.Numerics;

namespace Tilebrawl.Platform.Hosting;

public enum ScriptCommandKind
{
    Wait,
    Click,
    TouchDown,
    TouchMove,
    TouchUp,
    Key,
    Screenshot,
    TouchObject,
    DragObject,
    Type,
}

/// <summary>
/// One line of an input script. Touch positions are window pixels from the top-left corner. A drag names its first
/// object in <see cref="Argument"/>, the second in <see cref="Target"/> and its moving frames in <see cref="Frames"/>.
/// </summary>
public readonly record struct ScriptCommand(ScriptCommandKind Kind, int Line, float Seconds = 0, string Argument = "", Vector2 Point = default, string Target = "", int Frames = 0);

/// <summary>
/// Input scripts for demos and scripted runs, one command a line: <c>wait SECONDS</c>, <c>click NAME</c>,
/// <c>touch down X Y</c>, <c>touch move X Y</c>, <c>touch up</c>, <c>key NAME</c>, <c>screenshot PATH</c>, <c>type TEXT</c>,
/// and on world objects seen by the main camera <c>touch OBJECT</c> and <c>drag OBJECT OBJECT [FRAMES]</c>; <c>#</c> starts a comment.
/// </summary>
public static class InputScript
{
    /// <summary>Parses a script; throws <see cref="FormatException"/> naming the line on the first bad one.</summary>
    public static List<ScriptCommand> Parse(string text, string source = "script")
    {
        var list = new List<ScriptCommand>();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var raw = lines[i];
            var hash = raw.IndexOf('#');
            if (hash >= 0)
            {
                raw = raw[..hash];
            }
            var parts = raw.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0)
            {
                continue;
            }
            var line = i + 1;
            FormatException Bad(string why) => new($"{source}:{line}: {why}: '{lines[i].Trim()}'");
            switch (parts[0].ToLowerInvariant())
            {
                case "wait":
                    if (parts.Length != 2 || !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || s < 0 || float.IsInfinity(s) || float.IsNaN(s))
                    {
                        throw Bad("expected 'wait SECONDS' with a number of seconds, 0 or more");
                    }
                    list.Add(new ScriptCommand(ScriptCommandKind.Wait, line, Seconds: s));
                    break;
                case "click":
                    if (parts.Length < 2)
                    {
                        throw Bad("expected 'click NAME'");
                    }
                    list.Add(new ScriptCommand(ScriptCommandKind.Click, line, Argument: string.Join(' ', parts[1..])));
                    break;
                case "key":
                    // Only names: Enum.TryParse also takes "1" or "999" as key numbers, and "A,B" as a combination.
                    if (parts.Length != 2 || !char.IsAsciiLetter(parts[1][0]) || parts[1].Contains(',')
                        || !Enum.TryParse<Engine.KeyCode>(parts[1], true, out var keyCode) || !Enum.IsDefined(keyCode))
                    {
                        throw Bad("expected 'key NAME' with a key name such as Escape, Return, A or Alpha1");
                    }
                    list.Add(new ScriptCommand(ScriptCommandKind.Key, line, Argument: parts[1]));
                    break;
                case "screenshot":
                    if (parts.Length < 2)
                    {
                        throw Bad("expected 'screenshot PATH'");
                    }
                    list.Add(new ScriptCommand(ScriptCommandKind.Screenshot, line, Argument: string.Join(' ', parts[1..])));
                    break;
                case "touch":
                    if (parts.Length >= 2 && parts[1].Equals("up", StringComparison.OrdinalIgnoreCase) && parts.Length == 2)
                    {
                        list.Add(new ScriptCommand(ScriptCommandKind.TouchUp, line));
                        break;
                    }
                    if (parts.Length == 4 && parts[1].ToLowerInvariant() is "down" or "move"
                        && float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
                        && float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)
                        && float.IsFinite(x) && float.IsFinite(y))
                    {
                        var kind = parts[1].Equals("down", StringComparison.OrdinalIgnoreCase) ? ScriptCommandKind.TouchDown : ScriptCommandKind.TouchMove;
                        list.Add(new ScriptCommand(kind, line, Point: new Vector2(x, y)));
                        break;
                    }
                    if (ParseTouchObject(parts, line) is { } touchObject)
                    {
                        list.Add(touchObject);
                        break;
                    }
                    throw Bad("expected 'touch down X Y', 'touch move X Y', 'touch up' or 'touch OBJECT'");
                case "drag":
                    list.Add(ParseDrag(parts, line) ?? throw Bad("expected 'drag OBJECT OBJECT' or 'drag OBJECT OBJECT FRAMES' with FRAMES a whole number, 1 or more"));
                    break;
                case "type":
                    list.Add(ParseType(raw, line, Bad));
                    break;
                default:
                    throw Bad("unknown command");
            }
        }
        return list;
    }

    /// <summary><c>touch OBJECT</c>: a tap on a world object by name (not one of the words of the other touch forms).</summary>
    private static ScriptCommand? ParseTouchObject(string[] parts, int line)
    {
        if (parts.Length != 2 || parts[1].ToLowerInvariant() is "down" or "move" or "up")
        {
            return null;
        }
        return new ScriptCommand(ScriptCommandKind.TouchObject, line, Argument: parts[1]);
    }

    /// <summary><c>drag OBJECT OBJECT [FRAMES]</c>: one world object dragged onto another, by default in 12 frames.</summary>
    private static ScriptCommand? ParseDrag(string[] parts, int line)
    {
        var frames = GameHost.DefaultDragFrames;
        if (parts.Length is not (3 or 4)
            || parts.Length == 4 && (!int.TryParse(parts[3], NumberStyles.None, CultureInfo.InvariantCulture, out frames) || frames < 1))
        {
            return null;
        }
        return new ScriptCommand(ScriptCommandKind.DragObject, line, Argument: parts[1], Target: parts[2], Frames: frames);
    }

    /// <summary>
    /// <c>type TEXT</c>: everything after the command word, inner spaces kept (a <c>#</c> still starts a comment, so
    /// a text cannot hold one).
    /// </summary>
    private static ScriptCommand ParseType(string uncommented, int line, Func<string, FormatException> bad)
    {
        var body = uncommented.TrimStart();
        var text = body.Length > 4 ? body[4..].Trim() : "";
        if (text.Length == 0 || !char.IsWhiteSpace(body[4]))
        {
            throw bad("expected 'type TEXT' with some text");
        }
        return new ScriptCommand(ScriptCommandKind.Type, line, Argument: text);
    }
}

/*
 * Checks how InputScript.Parse turns script text into ScriptCommand values, and how it refuses
 * text it can't read. Good scripts are compared as whole lists, including the source line each
 * command came from. Bad ones must throw a FormatException that names the source, the line and the
 * expected form, so whoever wrote the script can find the mistake.
 */
using System.Numerics;
using Tilebrawl.Platform.Hosting;

namespace Tilebrawl.Platform.Tests.Hosting;

public sealed class InputScriptTests
{
    [Fact]
    public void Every_command_parses_with_comments_blank_lines_and_any_line_ending()
    {
        const string script = "# a demo run\r\n" +
            "wait 2\r\n" +
            "WAIT 0.25   # a quarter second\n" +
            "\n" +
            "click OpenWheel\n" +
            "click Canvas/Panel/Close Button\n" +
            "touch down 100 200.5\n" +
            "touch move -3 4\n" +
            "touch up\n" +
            "key Escape\n" +
            "key alpha1\n" +
            "screenshot out/hub.png\n" +
            "touch PlayerTank_PLAYER_TANK_0\n" +
            "drag Tank[2] Squad/Tank\n" +
            "Drag A B 30\n" +
            "   \t  \n" +
            "wait 0";

        var commands = InputScript.Parse(script);

        // Compares every field, with those not given left at their defaults. Command words are
        // read in any case ("WAIT", "Drag") while arguments keep theirs ("alpha1"). A click name
        // may hold spaces, and a drag without a frame count gets 12.
        Assert.Equal(
            [
                new ScriptCommand(ScriptCommandKind.Wait, 2, Seconds: 2),
                new ScriptCommand(ScriptCommandKind.Wait, 3, Seconds: 0.25f),
                new ScriptCommand(ScriptCommandKind.Click, 5, Argument: "OpenWheel"),
                new ScriptCommand(ScriptCommandKind.Click, 6, Argument: "Canvas/Panel/Close Button"),
                new ScriptCommand(ScriptCommandKind.TouchDown, 7, Point: new Vector2(100, 200.5f)),
                new ScriptCommand(ScriptCommandKind.TouchMove, 8, Point: new Vector2(-3, 4)),
                new ScriptCommand(ScriptCommandKind.TouchUp, 9),
                new ScriptCommand(ScriptCommandKind.Key, 10, Argument: "Escape"),
                new ScriptCommand(ScriptCommandKind.Key, 11, Argument: "alpha1"),
                new ScriptCommand(ScriptCommandKind.Screenshot, 12, Argument: "out/hub.png"),
                new ScriptCommand(ScriptCommandKind.TouchObject, 13, Argument: "PlayerTank_PLAYER_TANK_0"),
                new ScriptCommand(ScriptCommandKind.DragObject, 14, Argument: "Tank[2]", Target: "Squad/Tank", Frames: 12),
                new ScriptCommand(ScriptCommandKind.DragObject, 15, Argument: "A", Target: "B", Frames: 30),
                new ScriptCommand(ScriptCommandKind.Wait, 17, Seconds: 0),
            ],
            commands);
    }

    [Fact]
    public void An_empty_or_comment_only_script_has_no_commands()
    {
        Assert.Empty(InputScript.Parse(""));
        Assert.Empty(InputScript.Parse("# nothing\n\n   # still nothing\n"));
    }

    /// <summary>
    /// Each row pairs a bad line with a piece of the usage hint it must bring up. "touch down"
    /// alone is refused, not taken as an object called "down". "key 1", "key 999" and "key A,B" are
    /// there because .NET's enum parsing accepts numbers and comma lists, which are not key names
    /// here.
    /// </summary>
    [Theory]
    [InlineData("jump 3", "unknown command")]
    [InlineData("wait", "wait SECONDS")]
    [InlineData("wait two", "wait SECONDS")]
    [InlineData("wait 1,5", "wait SECONDS")]
    [InlineData("wait -1", "wait SECONDS")]
    [InlineData("wait NaN", "wait SECONDS")]
    [InlineData("wait Infinity", "wait SECONDS")]
    [InlineData("wait 1 2", "wait SECONDS")]
    [InlineData("click", "click NAME")]
    [InlineData("click   # a name must come before the comment", "click NAME")]
    [InlineData("touch", "touch down X Y")]
    [InlineData("touch down 10", "touch down X Y")]
    [InlineData("touch down 10 20 30", "touch down X Y")]
    [InlineData("touch down ten 20", "touch down X Y")]
    [InlineData("touch move 10 NaN", "touch down X Y")]
    [InlineData("touch up now", "touch down X Y")]
    [InlineData("touch press 1 2", "touch down X Y")]
    [InlineData("touch down", "touch OBJECT")]
    [InlineData("touch move", "touch OBJECT")]
    [InlineData("touch Two Names", "touch OBJECT")]
    [InlineData("drag", "drag OBJECT OBJECT")]
    [InlineData("drag Tank", "drag OBJECT OBJECT")]
    [InlineData("drag A B 0", "FRAMES a whole number")]
    [InlineData("drag A B 2.5", "FRAMES a whole number")]
    [InlineData("drag A B -3", "FRAMES a whole number")]
    [InlineData("drag A B 3 4", "drag OBJECT OBJECT")]
    [InlineData("key", "key NAME")]
    [InlineData("key NoSuchKey", "key NAME")]
    [InlineData("key Escape Return", "key NAME")]
    [InlineData("key 1", "key NAME")]
    [InlineData("key 999", "key NAME")]
    [InlineData("key A,B", "key NAME")]
    [InlineData("screenshot", "screenshot PATH")]
    public void A_bad_line_is_refused_with_its_source_and_line_number(string badLine, string hint)
    {
        // The bad line is always the fourth, after a comment, a command and a blank line, hence
        // "demo.txt:4: " below. The good line after it doesn't save the script: Parse throws and
        // returns nothing.
        var script = "# header\nwait 1\n\n" + badLine + "\nclick Later";
        var ex = Assert.Throws<FormatException>(() => InputScript.Parse(script, "demo.txt"));
        Assert.StartsWith("demo.txt:4: ", ex.Message);
        Assert.Contains(hint, ex.Message);
        // Looks for the line as it stands without its comment, so the "click   # ..." row looks
        // for just "click".
        Assert.Contains(badLine.Split('#')[0].Trim(), ex.Message);
    }
}

using System.Globalization;
using System.Numerics;
using Dunko.Platform;

namespace Dunko.Desktop;

/// <summary>
/// Recorded input replayed at given frames, so tests can play the game like a person.
///
/// One command a line: <c>FRAME COMMAND ARGS</c>; '#' starts a comment. FRAME counts platform
/// frames from 1; the events are fed just before that frame runs. Positions are screen pixels,
/// origin bottom-left, y up (as the platform's touches).
/// <code>
///   10 down 0 640 360      finger 0 goes down at (640, 360)
///   12 move 0 700 360
///   14 up 0 700 360
///   20 click 640 360       finger 0 down at frame 20, up at frame 22
///   30 type hello world    the rest of the line as typed text
///   31 enter               Enter ('\r');  "backspace" types '\b'
///   39 hover 800 200       the mouse cursor rests there (what the wheel scrolls)
///   40 scroll -2           wheel notches (positive = up)
///   50 key Escape          key down; "keyup Escape" releases it
///   55 press Open Button   presses the shown button of that name, as a finger on its centre would
///   58 drop /tmp/cat.png   drops that file on the window
///   60 screenshot out.png  saves the picture after that frame is drawn
///   90 quit                asks the game to quit
/// </code>
/// </summary>
public sealed class InputScript
{
    public sealed record Command(int Frame, string Name, string[] Args, string Rest, int Line);

    private readonly List<Command> _commands;
    private int _next;

    private InputScript(List<Command> commands) => _commands = commands;

    /// <summary>The largest script file read: far more lines than any test plays.</summary>
    public const long MaxBytes = 4 << 20;

    public IReadOnlyList<Command> Commands => _commands;

    /// <summary>The frame of the last command.</summary>
    public int LastFrame => _commands.Count == 0 ? 0 : _commands[^1].Frame;

    public static InputScript Parse(string text)
    {
        var list = new List<Command>();
        var lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            var line = raw.TrimEnd('\r');
            var hash = line.IndexOf('#');
            // "type" keeps its text whole, '#' included; other lines drop comments.
            var trimmed = line.TrimStart();
            var parts = trimmed.Split(' ', 3, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0 || trimmed.StartsWith('#')) continue;
            if (parts.Length < 2) throw Error(lineNo, "needs a frame and a command");
            if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var frame) || frame < 1)
                throw Error(lineNo, $"'{parts[0]}' is not a frame number (1 or more)");
            var name = parts[1].ToLowerInvariant();
            var rest = parts.Length > 2 ? parts[2] : "";
            if (name != "type" && hash >= 0) rest = rest.Split('#')[0].Trim();
            var args = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var cmd = new Command(frame, name, args, rest, lineNo);
            Validate(cmd);
            list.Add(cmd);
            if (name == "click") list.Add(new Command(frame + 2, "up", ["0", args[0], args[1]], "", lineNo));
        }
        // Stable: commands of one frame keep their written order.
        return new InputScript(list.OrderBy(c => c.Frame).ToList());
    }

    private static void Validate(Command c)
    {
        int need = c.Name switch
        {
            "down" or "move" or "up" => 3,
            "click" or "hover" => 2,
            "cancel" or "scroll" or "key" or "keyup" or "screenshot" => 1,
            "type" or "enter" or "backspace" or "quit" => 0,
            "press" or "drop" => 1,
            _ => throw Error(c.Line, $"unknown command '{c.Name}'"),
        };
        if (c.Args.Length < need) throw Error(c.Line, $"'{c.Name}' needs {need} values");
        foreach (var a in c.Name is "down" or "move" or "up" or "click" or "hover" or "scroll" or "cancel" ? c.Args : [])
            if (!float.TryParse(a, NumberStyles.Float, CultureInfo.InvariantCulture, out _))
                throw Error(c.Line, $"'{a}' is not a number");
    }

    private static void Press(Scene scene, Command c)
    {
        bool pressed;
        try { pressed = scene.Ui.Press(c.Rest); }
        catch (InvalidOperationException) { pressed = false; } // no object of that name
        if (!pressed) scene.Log.Warning($"Input script line {c.Line}: '{c.Rest}' cannot be pressed now.");
    }

    private static FormatException Error(int line, string what) => new($"Input script line {line}: {what}.");

    /// <summary>Feeds every command due at <paramref name="frame"/>; returns screenshot files asked for at this frame.</summary>
    public IReadOnlyList<string> Feed(int frame, Scene scene)
    {
        List<string>? shots = null;
        while (_next < _commands.Count && _commands[_next].Frame <= frame)
        {
            var c = _commands[_next++];
            float F(int i) => float.Parse(c.Args[i], NumberStyles.Float, CultureInfo.InvariantCulture);
            var input = scene.Input;
            switch (c.Name)
            {
                case "down": input.PointerDown((int)F(0), new Vector2(F(1), F(2))); break;
                case "move": input.PointerMove((int)F(0), new Vector2(F(1), F(2))); break;
                case "up": input.PointerUp((int)F(0), new Vector2(F(1), F(2))); break;
                case "click": input.PointerDown(0, new Vector2(F(0), F(1))); break;
                case "cancel": input.PointerCancel((int)F(0)); break;
                case "hover": scene.Ui.PointerPosition = new Vector2(F(0), F(1)); break;
                case "type": input.Type(c.Rest); break;
                case "enter": input.Type('\r'); break;
                case "backspace": input.Type('\b'); break;
                case "scroll": input.Scroll(F(0)); break;
                case "key": input.KeyDown(c.Args[0]); break;
                case "keyup": input.KeyUp(c.Args[0]); break;
                case "screenshot": (shots ??= new()).Add(c.Rest); break;
                case "press": Press(scene, c); break;
                case "drop": scene.Services.DropFile(c.Rest); break;
                case "quit": scene.RequestQuit(); break;
            }
        }
        return (IReadOnlyList<string>?)shots ?? Array.Empty<string>();
    }
}

/*
 * Reads, checks and writes the timed input scripts that feed a run frame by frame. Load reads the
 * file and hands its text to Parse, which turns each array item into an InputScriptEntry through
 * ParseEntry and then, if none failed, has CheckSequences test how the entries fit together in
 * time. Problems found in entries are gathered as ContentError items with their JSON path and
 * thrown together as one InputScriptException. CheckCalls is a separate step for a finished
 * script, since it needs the component types. Write goes the other way, from entries to JSON text.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Raylib_cs;
using Shamble.Engine.Content;
using Shamble.Engine.Core;
using Shamble.Engine.Input;
using Shamble.Engine.Inspection;

namespace Shamble.Desktop.Input;

/// <summary>
/// What an entry does. ParseEntry picks the member from the entry's one action key, EndFrame
/// derives the length of the effect from it, and CheckSequences and Write branch on it. A new
/// member has to be carried through these and through ActionKeys and AllKeys.
/// </summary>
public enum ScriptAction
{
    /// <summary>Stick values from the frame on (for <c>frames</c> frames, else until the next joystick entry).</summary>
    Joystick,

    /// <summary>Named buttons held from the frame on; replaces the buttons held before.</summary>
    Buttons,

    /// <summary>The mouse at a point, its button held or not, from the frame on.</summary>
    Mouse,

    /// <summary>A mouse click at a point: pressed on the frame, released <c>frames</c> frames later (default 1).</summary>
    Click,

    /// <summary>A mouse drag from one point to another over <c>frames</c> frames (default 30).</summary>
    Drag,

    /// <summary>One phase of a touch of a finger (1 or more; finger 0 is the mouse).</summary>
    Touch,

    /// <summary>Keys held by name from the frame on, for <c>frames</c> frames (default 1): pressed on the first.</summary>
    Keys,

    /// <summary>The host's application pause moment (what losing focus or minimising does).</summary>
    AppPause,

    /// <summary>The host's application resume moment.</summary>
    AppResume,

    /// <summary>A public operation of a component on a live object, as a designer's button or event hook calls it.</summary>
    Call,

    /// <summary>The last frame of a recording: a headless run without a frame count stops after it.</summary>
    End,
}

/// <summary>One timed entry of an input script; which fields matter depends on <see cref="Action"/>.</summary>
public sealed record InputScriptEntry
{
    /// <summary>
    /// The frame the entry starts at, counted from 0. Parsing keeps it within
    /// 0..InputScriptLimits.MaxFrame; an entry built in code is not range-checked by this type.
    /// </summary>
    public int Frame { get; init; }

    /// <summary>How long the entry lasts, where it has a length; null: its default.</summary>
    public int? Frames { get; init; }

    /// <summary>
    /// Left unset it is Joystick, the enum's zero value, so code that builds entries has to set it.
    /// </summary>
    public ScriptAction Action { get; init; }

    /// <summary>Stick values (Joystick) or a screen point (Mouse, Click, Drag's start, Touch).</summary>
    public Vector2 Value { get; init; }

    /// <summary>Drag's end point.</summary>
    public Vector2 To { get; init; }

    /// <summary>
    /// The button state of a Mouse entry. It is false when "held" is left out, so a bare "mouse"
    /// entry places the pointer with the button up and ends an earlier hold.
    /// </summary>
    public bool Held { get; init; }

    /// <summary>
    /// The phase of a Touch entry. Parsing demands it, so a forgotten "phase" is reported and does
    /// not pass as a default.
    /// </summary>
    public TouchPhase Phase { get; init; }

    /// <summary>
    /// The finger of a Touch entry: 1..InputScriptLimits.MaxFinger after parsing, and 1 when the
    /// key is left out.
    /// </summary>
    public int Finger { get; init; }

    /// <summary>
    /// The complete set held, not a change to the set before: ["Jump"] followed by ["Fire"] lets go
    /// of Jump, and an empty list lets go of everything.
    /// </summary>
    public IReadOnlyList<string> Buttons { get; init; } = Array.Empty<string>();

    /// <summary>The keys a Keys entry holds.</summary>
    public IReadOnlyList<KeyboardKey> Keys { get; init; } = Array.Empty<KeyboardKey>();

    /// <summary>What a Call entry calls.</summary>
    public OperationCall? Call { get; init; }

    /// <summary>The file and JSON path of the entry ("play.json: /3"), for messages at run time.</summary>
    public string Source { get; init; } = "";

    /// <summary>Whether the entry acts on the host once, when its frame is stepped, rather than feeding the devices.</summary>
    public bool IsHostCommand => Action is ScriptAction.AppPause or ScriptAction.AppResume or ScriptAction.Call;

    /// <summary>The frame at which the entry's effect ends (exclusive), or null if it lasts until replaced.</summary>
    public int? EndFrame => Action switch
    {
        ScriptAction.Click => Frame + (Frames ?? 1),
        ScriptAction.Drag => Frame + (Frames ?? 30),
        ScriptAction.Keys => Frame + (Frames ?? 1),
        ScriptAction.Joystick or ScriptAction.Buttons => Frames is { } n ? Frame + n : null,
        _ => null,
    };
}

/// <summary>An input script file is malformed; every problem is listed with the file and the JSON path.</summary>
public sealed class InputScriptException(IReadOnlyList<ContentError> errors)
    : Exception("The input script is not valid:" + Environment.NewLine + string.Join(Environment.NewLine, errors.Select(e => "  " + e)))
{
    /// <summary>
    /// The same problems the message lists one to a line, kept apart for callers that need the file
    /// or path of each.
    /// </summary>
    public IReadOnlyList<ContentError> Errors { get; } = errors;
}

/// <summary>
/// A JSON list of timed entries that plays input into a run, frame by frame (frame 0 is the first frame
/// stepped). The same script drives a headless run and the window, so a session can be replayed.
/// The format is documented in the README ("Input scripts").
/// </summary>
public sealed class InputScript
{
    /// <summary>
    /// The keys that name an action. ParseEntry accepts exactly one of them per entry, and its
    /// switch treats whatever has no case of its own as "touch", so a key added here needs a case
    /// there.
    /// </summary>
    private static readonly string[] ActionKeys = { "joystick", "buttons", "mouse", "click", "drag", "touch", "keys", "appPause", "appResume", "call", "end" };
    /// <summary>
    /// Every key an entry may have: the actions and their companions. ParseEntry looks here first,
    /// so an action key missing from this list would be reported as unknown even if ActionKeys has
    /// it.
    /// </summary>
    private static readonly string[] AllKeys = { "frame", "frames", "joystick", "buttons", "mouse", "held", "click", "drag", "touch", "phase", "finger", "keys", "appPause", "appResume", "call", "end" };
    /// <summary>
    /// The keys allowed inside a "call" object. "target" and "operation" are required, the other
    /// two optional.
    /// </summary>
    private static readonly string[] CallKeys = { "target", "component", "operation", "argument" };

    /// <summary>
    /// Sorts the entries and derives LastFrame and End from them. It validates nothing: Parse has
    /// done that before it gets here, and a caller with entries of its own must bring a consistent
    /// list.
    /// </summary>
    public InputScript(IReadOnlyList<InputScriptEntry> entries)
    {
        Entries = entries.OrderBy(e => e.Frame).ToArray(); // stable: entries of one frame keep their file order
        // Stays −1 for an empty list. An entry with a length counts by its exclusive end, so a
        // lone click at frame 10 with no "frames" gives 11, the frame it releases on; an entry
        // that lasts until replaced counts by its start.
        var last = -1;
        foreach (var e in Entries)
        {
            last = Math.Max(last, e.EndFrame ?? e.Frame);
        }

        LastFrame = last;
        // Parse refuses a second end entry, so in a parsed script the first one found is the one
        // there is. Without any, the null from FirstOrDefault carries through.
        End = Entries.FirstOrDefault(e => e.Action == ScriptAction.End)?.Frame;
    }

    /// <summary>The entries in frame order.</summary>
    public IReadOnlyList<InputScriptEntry> Entries { get; }

    /// <summary>The last frame at which an entry starts or ends; −1 for an empty script.</summary>
    public int LastFrame { get; }

    /// <summary>The frame of the script's <c>"end"</c> entry (what <c>--record</c> writes last), or null.</summary>
    public int? End { get; }

    /// <summary>
    /// Reads and parses a script file. A folder, an oversized or unreadable file and bad content
    /// all surface as InputScriptException, so a caller has one exception type to handle for them.
    /// </summary>
    public static InputScript Load(string path)
    {
        // Tested first because FileInfo.Length fails on a folder as if the file did not exist,
        // which would give a misleading message.
        if (Directory.Exists(path))
        {
            throw new InputScriptException(new[] { new ContentError(path, "", "is a folder; --input takes an input script file (a JSON list of entries)") });
        }

        string text;
        try
        {
            // The length is checked before reading, so an oversized file is refused without being
            // loaded into memory.
            var bytes = new FileInfo(path).Length;
            if (bytes > InputScriptLimits.MaxFileBytes)
            {
                throw new InputScriptException(new[] { new ContentError(path, "", $"is {bytes} bytes, more than the {InputScriptLimits.MaxFileBytes >> 20} MiB an input script may hold") });
            }

            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A missing file ends up here as well, since FileInfo.Length throws
            // FileNotFoundException, an IOException. The size error thrown inside the try passes
            // by, because InputScriptException is neither of the caught types.
            throw new InputScriptException(new[] { new ContentError(path, "", $"cannot be read: {e.Message}") });
        }

        return Parse(text, path);
    }

    /// <summary>Parses a script; <paramref name="file"/> names it in error messages.</summary>
    public static InputScript Parse(string json, string file)
    {
        // Shared by the parsing helpers, which append to it and go on, so that one run reports as
        // many problems as it can.
        var errors = new List<ContentError>();
        var entries = new List<InputScriptEntry>();
        JsonDocument doc;
        try
        {
            // More lenient than plain JSON: a comma after the last item and comments are accepted,
            // which suits scripts edited by hand.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new InputScriptException(new[] { new ContentError(file, "", $"is not JSON: {e.Message}") });
        }

        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
            {
                throw new InputScriptException(new[] { new ContentError(file, "", "expected a list of entries, e.g. [ { \"frame\": 0, \"joystick\": [0, 1] } ]") });
            }

            var count = doc.RootElement.GetArrayLength();
            // Counted before any entry is parsed, so an overlong list yields one message and not a
            // possible error for each item.
            if (count > InputScriptLimits.MaxEntries)
            {
                throw new InputScriptException(new[] { new ContentError(file, "", $"holds {count} entries, more than the {InputScriptLimits.MaxEntries} an input script may hold") });
            }

            // Counts every item, failed ones too, so the path in a message points at the item's
            // real place in the file.
            var index = 0;
            foreach (var item in doc.RootElement.EnumerateArray())
            {
                var entry = ParseEntry(item, $"/{index}", file, errors);
                if (entry is not null)
                {
                    entries.Add(entry);
                }

                index++;
            }
        }

        // The sequence check names entries by their index in this list. That equals the index in
        // the file only when no entry was dropped, and gaps left by dropped entries would cause
        // false errors, so it waits for a clean first pass.
        if (errors.Count == 0)
        {
            CheckSequences(entries, file, errors);
        }

        if (errors.Count > 0)
        {
            throw new InputScriptException(errors);
        }

        return new InputScript(entries);
    }

    /// <summary>
    /// Turns one array item into an entry, or returns null after adding at least one error. It
    /// keeps checking after most problems, using placeholder values, so that several mistakes in
    /// one entry are reported together.
    /// </summary>
    private static InputScriptEntry? ParseEntry(JsonElement item, string path, string file, List<ContentError> errors)
    {
        if (item.ValueKind != JsonValueKind.Object)
        {
            errors.Add(new ContentError(file, path, "expected an entry object with \"frame\" and one of " + Quoted(ActionKeys)));
            return null;
        }

        // Errors of earlier items are already in the list, so success is judged by whether the
        // count has grown since this point.
        var before = errors.Count;
        string? action = null;
        foreach (var p in item.EnumerateObject())
        {
            if (Array.IndexOf(AllKeys, p.Name) < 0)
            {
                errors.Add(new ContentError(file, $"{path}/{p.Name}", $"unknown key; expected one of {Quoted(AllKeys)}"));
            }
            else if (Array.IndexOf(ActionKeys, p.Name) >= 0)
            {
                // The first action key wins and later ones are errors. A repeated key counts too:
                // "click" written twice in one entry is reported as already having "click".
                if (action is not null)
                {
                    errors.Add(new ContentError(file, $"{path}/{p.Name}", $"an entry does one thing; it already has \"{action}\""));
                }
                else
                {
                    action = p.Name;
                }
            }
        }

        // On a missing or bad frame parsing goes on with whatever value is left here; the error
        // recorded makes the method return null at the end, so that value never reaches a script.
        var frame = 0;
        if (!item.TryGetProperty("frame", out var frameEl))
        {
            errors.Add(new ContentError(file, path, "missing \"frame\" (the frame the entry starts at, 0 or more)"));
        }
        else if (!TryWhole(frameEl, 0, out frame))
        {
            errors.Add(new ContentError(file, $"{path}/frame", $"expected a whole number 0 or more (at most {InputScriptLimits.MaxFrame}), got {Show(frameEl)}"));
        }

        if (action is null)
        {
            // Without an action there is no telling which value or companion keys apply, so the
            // remaining checks are skipped.
            errors.Add(new ContentError(file, path, $"missing the action: one of {Quoted(ActionKeys)}"));
            return null;
        }

        // Null means that "frames" was not given. It is kept as null so that EndFrame can apply
        // the default of the action: 1 for click and keys, 30 for drag, no end for joystick and
        // buttons.
        int? frames = null;
        if (item.TryGetProperty("frames", out var framesEl))
        {
            // These actions have no length in EndFrame, so a "frames" value would have no effect;
            // it is refused rather than ignored.
            if (action is "mouse" or "touch" or "appPause" or "appResume" or "call" or "end")
            {
                errors.Add(new ContentError(file, $"{path}/frames", $"\"{action}\" lasts until the next entry of its kind; \"frames\" does not apply"));
            }
            else if (!TryWhole(framesEl, 1, out var n))
            {
                errors.Add(new ContentError(file, $"{path}/frames", $"expected a whole number 1 or more (at most {InputScriptLimits.MaxFrame}), got {Show(framesEl)}"));
            }
            else
            {
                frames = n;
            }
        }

        // Companion keys on the wrong action are reported, as the switch below would never read
        // them: "held" on a click, for instance.
        CheckOnlyWith(item, "held", "mouse", action, path, file, errors);
        CheckOnlyWith(item, "phase", "touch", action, path, file, errors);
        CheckOnlyWith(item, "finger", "touch", action, path, file, errors);

        // Cannot fail: the action name was taken from this object's own properties.
        var el = item.GetProperty(action);
        var at = $"{path}/{action}";
        // The parts common to every action; each case below adds its own with a "with" copy.
        // Source has the form "file: /index", which SplitSource later takes apart, so the two must
        // change together.
        var entry = new InputScriptEntry { Frame = frame, Frames = frames, Source = $"{file}: {path}" };
        switch (action)
        {
            case "joystick":
                // Each axis is limited by itself, so a diagonal such as [1, 1] is accepted
                // although its length is above 1.
                if (!TryPair(el, out var stick) || MathF.Abs(stick.X) > 1f || MathF.Abs(stick.Y) > 1f)
                {
                    errors.Add(new ContentError(file, at, $"expected [horizontal, vertical], two numbers in -1..1, got {Show(el)}"));
                }

                entry = entry with { Action = ScriptAction.Joystick, Value = stick };
                break;
            case "buttons":
                var names = new List<string>();
                if (el.ValueKind != JsonValueKind.Array)
                {
                    // An empty list is not an error here, unlike for "keys": it is how a script
                    // releases its buttons.
                    errors.Add(new ContentError(file, at, $"expected a list of button names, e.g. [\"Jump\"] (or [] to release), got {Show(el)}"));
                }
                else if (el.GetArrayLength() > InputScriptLimits.MaxButtons)
                {
                    errors.Add(new ContentError(file, at, $"names {el.GetArrayLength()} buttons, more than the {InputScriptLimits.MaxButtons} an entry may hold"));
                }
                else
                {
                    var i = 0;
                    foreach (var b in el.EnumerateArray())
                    {
                        if (b.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(b.GetString()) || b.GetString()!.Length > InputScriptLimits.MaxButtonName)
                        {
                            errors.Add(new ContentError(file, $"{at}/{i}", $"expected a button name (at most {InputScriptLimits.MaxButtonName} characters), got {Show(b)}"));
                        }
                        else
                        {
                            names.Add(b.GetString()!);
                        }

                        i++;
                    }
                }

                entry = entry with { Action = ScriptAction.Buttons, Buttons = names };
                break;
            case "mouse":
                var held = false;
                if (!TryPoint(el, out var mp))
                {
                    errors.Add(new ContentError(file, at, $"expected a screen point [x, y] in pixels, each 0..{InputScriptLimits.MaxCoordinate}, got {Show(el)}"));
                }

                if (item.TryGetProperty("held", out var heldEl))
                {
                    if (heldEl.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                    {
                        errors.Add(new ContentError(file, $"{path}/held", $"expected true or false, got {Show(heldEl)}"));
                    }
                    else
                    {
                        held = heldEl.GetBoolean();
                    }
                }

                entry = entry with { Action = ScriptAction.Mouse, Value = mp, Held = held };
                break;
            case "click":
                if (!TryPoint(el, out var cp))
                {
                    errors.Add(new ContentError(file, at, $"expected a screen point [x, y] in pixels, each 0..{InputScriptLimits.MaxCoordinate}, got {Show(el)}"));
                }

                entry = entry with { Action = ScriptAction.Click, Value = cp };
                break;
            case "drag":
                // Set beforehand because the condition stops at its first failure and may leave
                // either point unassigned. A bad drag gets one message for the whole object.
                Vector2 from = default, to = default;
                if (el.ValueKind != JsonValueKind.Object
                    || !el.TryGetProperty("from", out var fromEl) || !TryPoint(fromEl, out from)
                    || !el.TryGetProperty("to", out var toEl) || !TryPoint(toEl, out to))
                {
                    errors.Add(new ContentError(file, at, $"expected {{ \"from\": [x, y], \"to\": [x, y] }} with screen points in pixels, each 0..{InputScriptLimits.MaxCoordinate}, got {Show(el)}"));
                }

                entry = entry with { Action = ScriptAction.Drag, Value = from, To = to };
                break;
            case "keys":
                entry = entry with { Action = ScriptAction.Keys, Keys = ParseKeys(el, at, file, errors) };
                break;
            case "appPause" or "appResume" or "end":
                // The value carries no information, but it has to be true: "end": false is
                // refused, since it could be misread as switching the entry off.
                if (el.ValueKind != JsonValueKind.True)
                {
                    errors.Add(new ContentError(file, at, $"expected true (\"{action}\": true), got {Show(el)}"));
                }

                entry = entry with { Action = action switch { "appPause" => ScriptAction.AppPause, "appResume" => ScriptAction.AppResume, _ => ScriptAction.End } };
                break;
            case "call":
                entry = entry with { Action = ScriptAction.Call, Call = ParseCall(el, at, file, errors) };
                break;
            default: // touch
                if (!TryPoint(el, out var tp))
                {
                    errors.Add(new ContentError(file, at, $"expected a screen point [x, y] in pixels, each 0..{InputScriptLimits.MaxCoordinate}, got {Show(el)}"));
                }

                // A placeholder until the key is read. Enum.TryParse ignores letter case but also
                // takes numbers in text, so Enum.IsDefined is needed to turn away a number that
                // matches no phase.
                var phase = TouchPhase.Began;
                if (!item.TryGetProperty("phase", out var phaseEl))
                {
                    errors.Add(new ContentError(file, path, "a touch needs \"phase\": began, moved, stationary, ended or canceled"));
                }
                else if (phaseEl.ValueKind != JsonValueKind.String || !Enum.TryParse(phaseEl.GetString(), ignoreCase: true, out phase) || !Enum.IsDefined(phase))
                {
                    errors.Add(new ContentError(file, $"{path}/phase", $"expected began, moved, stationary, ended or canceled, got {Show(phaseEl)}"));
                }

                // Stays 1 when the key is absent, because the condition then stops before TryWhole
                // can overwrite it. The upper limit is tested apart, as TryWhole itself only caps
                // at MaxFrame.
                var finger = 1;
                if (item.TryGetProperty("finger", out var fingerEl) && (!TryWhole(fingerEl, 1, out finger) || finger > InputScriptLimits.MaxFinger))
                {
                    errors.Add(new ContentError(file, $"{path}/finger", $"expected a finger number 1..{InputScriptLimits.MaxFinger} (finger 0 is the mouse: use \"click\", \"drag\" or \"mouse\"), got {Show(fingerEl)}"));
                }

                entry = entry with { Action = ScriptAction.Touch, Value = tp, Phase = phase, Finger = finger };
                break;
        }

        // Any error added since the start discards the entry, so the placeholder values used above
        // do not get out.
        return errors.Count == before ? entry : null;
    }

    /// <summary>
    /// Reads the key names of a "keys" entry. On errors it returns what it has so far, possibly
    /// nothing; ParseEntry drops the entry because the error count has grown.
    /// </summary>
    private static List<KeyboardKey> ParseKeys(JsonElement el, string at, string file, List<ContentError> errors)
    {
        var keys = new List<KeyboardKey>();
        // An empty list is refused: a "keys" entry ends by its own length, so there is nothing for
        // an empty one to release.
        if (el.ValueKind != JsonValueKind.Array || el.GetArrayLength() == 0)
        {
            errors.Add(new ContentError(file, at, $"expected a list of key names, e.g. [\"Escape\"] or [\"W\", \"Space\"], got {Show(el)}"));
            return keys;
        }

        if (el.GetArrayLength() > InputScriptLimits.MaxButtons)
        {
            errors.Add(new ContentError(file, at, $"names {el.GetArrayLength()} keys, more than the {InputScriptLimits.MaxButtons} an entry may hold"));
            return keys;
        }

        var i = 0;
        foreach (var k in el.EnumerateArray())
        {
            if (k.ValueKind == JsonValueKind.String && KeyNames.TryParse(k.GetString()!, out var key))
            {
                keys.Add(key);
            }
            else
            {
                // A suggestion is sought just for text of a plausible length, so a huge string is
                // not compared with the known key names.
                var hint = k.ValueKind == JsonValueKind.String && k.GetString()!.Length <= InputScriptLimits.MaxButtonName ? NameHints.DidYouMean(k.GetString()!, KeyNames.All) : "";
                errors.Add(new ContentError(file, $"{at}/{i}", $"expected a key name (Escape, F2, Tab, Space, Enter, A … Z, Zero … Nine, Left, Up, …), got {Show(k)}{hint}"));
            }

            i++;
        }

        return keys;
    }

    /// <summary>
    /// Reads the object of a "call" entry and returns null after any error. It checks shape alone;
    /// whether the component and operation exist is left to CheckCalls.
    /// </summary>
    private static OperationCall? ParseCall(JsonElement el, string at, string file, List<ContentError> errors)
    {
        if (el.ValueKind != JsonValueKind.Object)
        {
            errors.Add(new ContentError(file, at, $"expected {{ \"target\": \"Path/Of/Object\", \"component\": \"Type\", \"operation\": \"Name\", \"argument\": … }}, got {Show(el)}"));
            return null;
        }

        var before = errors.Count;
        foreach (var p in el.EnumerateObject())
        {
            if (Array.IndexOf(CallKeys, p.Name) < 0)
            {
                errors.Add(new ContentError(file, $"{at}/{p.Name}", $"unknown key; expected one of {Quoted(CallKeys)}"));
            }
        }

        // Returns the text of a key, or null. A null for a required key always comes with an
        // error, while for an optional key it may just mean that the key is absent.
        string? Text(string key, bool required)
        {
            if (!el.TryGetProperty(key, out var v))
            {
                if (required)
                {
                    errors.Add(new ContentError(file, at, $"missing \"{key}\""));
                }

                return null;
            }

            if (v.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(v.GetString()) || v.GetString()!.Length > InputScriptLimits.MaxText)
            {
                errors.Add(new ContentError(file, $"{at}/{key}", $"expected a non-empty text of at most {InputScriptLimits.MaxText} characters, got {Show(v)}"));
                return null;
            }

            return v.GetString();
        }

        var target = Text("target", required: true);
        // Catches a doubled, leading or trailing slash: "Path//Object" splits into "Path", "" and
        // "Object".
        if (target is not null && target.Split('/').Any(string.IsNullOrEmpty))
        {
            errors.Add(new ContentError(file, $"{at}/target", $"'{target}' has an empty name in its path"));
        }

        // Without "component" the call goes to the scene object itself. A bad value also falls
        // back to this, but its error already dooms the call.
        var component = Text("component", required: false) ?? OperationCall.SceneObjectReceiver;
        var operation = Text("operation", required: true);
        object? argument = null;
        if (el.TryGetProperty("argument", out var arg))
        {
            switch (arg.ValueKind)
            {
                // A whole number that fits a long stays a long, and other numbers become a double:
                // 3 gives the long 3, while 3.5 falls through to the next case.
                case JsonValueKind.Number when arg.TryGetInt64(out var whole):
                    argument = whole;
                    break;
                case JsonValueKind.Number:
                    argument = arg.GetDouble();
                    break;
                case JsonValueKind.True or JsonValueKind.False:
                    argument = arg.GetBoolean();
                    break;
                case JsonValueKind.String when arg.GetString()!.Length <= InputScriptLimits.MaxText:
                    argument = arg.GetString();
                    break;
                default:
                    // Lists, objects, null and overlong text end here. To call without an
                    // argument, the key is left out, which keeps the argument null.
                    errors.Add(new ContentError(file, $"{at}/argument", $"expected a number, true/false or a text of at most {InputScriptLimits.MaxText} characters, got {Show(arg)}"));
                    break;
            }
        }

        // With no new errors both required texts were read, so target and operation cannot be null
        // here.
        return errors.Count == before ? new OperationCall(target!, component, operation!, argument) : null;
    }

    /// <summary>
    /// Checks every call against the component types content may name: the type exists and has the operation for
    /// the argument given. Objects are looked up when the call runs, since they come and go during play.
    /// </summary>
    public void CheckCalls(ComponentTypes types)
    {
        // Collects the problems of all calls before throwing, as Parse does. Nothing in Load or
        // Parse runs this check, so whoever has the types must call it before relying on the
        // calls.
        ArgumentNullException.ThrowIfNull(types);
        var errors = new List<ContentError>();
        foreach (var e in Entries)
        {
            if (e.Call is not { } call)
            {
                continue;
            }

            // The entries are sorted by now, so their position no longer gives the index in the
            // file; Source still does.
            var (file, path) = SplitSource(e.Source);
            Type receiver;
            if (call.Component == OperationCall.SceneObjectReceiver)
            {
                receiver = typeof(SceneObject);
            }
            else if (!types.TryFind(call.Component, out receiver, out var typeError))
            {
                errors.Add(new ContentError(file, path + "/call/component", typeError));
                continue;
            }

            // Null means that no operation fits the name and argument, and then the problem text
            // is set. The operation found is not kept, as this is just a check.
            if (OperationCall.Resolve(receiver, call.Operation, call.Argument, out _, out var problem) is null)
            {
                errors.Add(new ContentError(file, path + "/call/operation", problem!));
            }
        }

        if (errors.Count > 0)
        {
            throw new InputScriptException(errors);
        }
    }

    /// <summary>
    /// Takes Source apart again: "play.json: /3" gives "play.json" and "/3". Text without the
    /// separator, such as the default empty Source, comes back whole with an empty path.
    /// </summary>
    private static (string File, string Path) SplitSource(string source)
    {
        // The last match is used because a file path may contain the same characters, while the
        // entry path after it does not. Adding 2 skips the colon and the space but keeps the
        // slash.
        var at = source.LastIndexOf(": /", StringComparison.Ordinal);
        return at < 0 ? (source, "") : (source[..at], source[(at + 2)..]);
    }

    /// <summary>Touches go began → moved/stationary → ended per finger; mouse gestures do not overlap.</summary>
    private static void CheckSequences(List<InputScriptEntry> entries, string file, List<ContentError> errors)
    {
        // Sorts indices rather than entries, so messages can name the place in the file. The sort
        // is stable like the one in the constructor, so both see the entries of one frame in the
        // same order.
        var order = Enumerable.Range(0, entries.Count).OrderBy(i => entries[i].Frame).ToArray();
        // The fingers now down, each with the frame its touch began on.
        var down = new Dictionary<int, int>();
        // The release frame of the latest click or drag. It starts at −1 so that a gesture at
        // frame 0 does not count as overlapping.
        var gestureEnd = -1;
        var gestureAt = -1;
        var heldAt = -1; // a "mouse" entry that holds the button down, until one releases it
        var endAt = -1;
        foreach (var i in order)
        {
            var e = entries[i];
            // Entries on the same frame as the end are accepted, before or after it in the file;
            // those on a later frame are not.
            if (endAt >= 0 && e.Frame > entries[endAt].Frame)
            {
                errors.Add(new ContentError(file, $"/{i}/frame", $"frame {e.Frame} comes after the end of the script, frame {entries[endAt].Frame} (/{endAt})"));
            }

            if (e.Action == ScriptAction.End)
            {
                if (endAt >= 0)
                {
                    errors.Add(new ContentError(file, $"/{i}/end", $"the script already ends at frame {entries[endAt].Frame} (/{endAt}); it ends once"));
                }
                else
                {
                    endAt = i;
                }
            }

            // The release frame itself still belongs to the gesture. A click at frame 10 with no
            // length releases at 11, so a mouse entry at 11 is refused and one at 12 is accepted.
            if (e.Action is ScriptAction.Click or ScriptAction.Drag or ScriptAction.Mouse && e.Frame <= gestureEnd)
            {
                errors.Add(new ContentError(file, $"/{i}", $"this {e.Action.ToString().ToLowerInvariant()} at frame {e.Frame} overlaps the mouse gesture of /{gestureAt}, which releases at frame {gestureEnd}"));
            }

            if (e.Action is ScriptAction.Click or ScriptAction.Drag)
            {
                // A click or drag presses the button itself, which cannot be told apart from a
                // button that a "mouse" entry already holds down.
                if (heldAt >= 0)
                {
                    errors.Add(new ContentError(file, $"/{i}", $"this {e.Action.ToString().ToLowerInvariant()} at frame {e.Frame} overlaps the mouse held down by /{heldAt}; release it first (\"held\": false)"));
                }

                // Never null here, since EndFrame has a default length for both click and drag.
                gestureEnd = e.EndFrame!.Value;
                gestureAt = i;
            }
            else if (e.Action == ScriptAction.Mouse)
            {
                // Every accepted "mouse" entry replaces the state: held keeps the latest index for
                // messages, and not held clears it.
                heldAt = e.Held ? i : -1;
            }

            if (e.Action != ScriptAction.Touch)
            {
                continue;
            }

            var isDown = down.TryGetValue(e.Finger, out var since);
            if (e.Phase == TouchPhase.Began)
            {
                if (isDown)
                {
                    errors.Add(new ContentError(file, $"/{i}/phase", $"finger {e.Finger} is already down since frame {since}; end it first"));
                }

                // Also done after the error above, so the finger's later phases are judged against
                // the newest start and do not cause follow-up errors.
                down[e.Finger] = e.Frame;
            }
            else if (!isDown)
            {
                errors.Add(new ContentError(file, $"/{i}/phase", $"finger {e.Finger} is not down at frame {e.Frame}; a touch starts with \"began\""));
            }
            else if (e.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                down.Remove(e.Finger);
            }
        }
    }

    /// <summary>
    /// Adds an error when a companion key stands in an entry whose action is not the one it belongs
    /// to.
    /// </summary>
    private static void CheckOnlyWith(JsonElement item, string key, string action, string actual, string path, string file, List<ContentError> errors)
    {
        if (actual != action && item.TryGetProperty(key, out _))
        {
            errors.Add(new ContentError(file, $"{path}/{key}", $"\"{key}\" belongs to \"{action}\" entries"));
        }
    }

    /// <summary>
    /// True for a JSON whole number in min..MaxFrame. The kind is tested first because TryGetInt32
    /// throws on anything but a number. On failure value may hold the rejected number, such as −5,
    /// so callers must go by the result.
    /// </summary>
    private static bool TryWhole(JsonElement el, int min, out int value)
    {
        value = 0;
        return el.ValueKind == JsonValueKind.Number && el.TryGetInt32(out value) && value >= min && value <= InputScriptLimits.MaxFrame;
    }

    /// <summary>
    /// Reads a list of exactly two numbers, with no limit on their range; callers add their own.
    /// </summary>
    private static bool TryPair(JsonElement el, out Vector2 value)
    {
        value = default;
        if (el.ValueKind != JsonValueKind.Array || el.GetArrayLength() != 2)
        {
            return false;
        }

        var a = el[0];
        var b = el[1];
        if (a.ValueKind != JsonValueKind.Number || b.ValueKind != JsonValueKind.Number)
        {
            return false;
        }

        // A number can be a valid double and still overflow a float: 1e300 becomes infinity here,
        // and the finite check then refuses the pair.
        value = new Vector2((float)a.GetDouble(), (float)b.GetDouble());
        return float.IsFinite(value.X) && float.IsFinite(value.Y);
    }

    /// <summary>
    /// A pair that is also a screen point: both parts in 0..MaxCoordinate, the limits included.
    /// </summary>
    private static bool TryPoint(JsonElement el, out Vector2 value) =>
        TryPair(el, out value) && value.X >= 0f && value.Y >= 0f && value.X <= InputScriptLimits.MaxCoordinate && value.Y <= InputScriptLimits.MaxCoordinate;

    /// <summary>
    /// The offending JSON as written in the file, for messages. It is cut after 40 characters so
    /// that a large value does not swamp the text.
    /// </summary>
    private static string Show(JsonElement el)
    {
        var raw = el.GetRawText();
        return raw.Length > 40 ? raw[..40] + "…" : raw;
    }

    private static string Quoted(string[] keys) => string.Join(", ", keys.Select(k => "\"" + k + "\""));

    /// <summary>Writes entries as a script file (used by the window's recorder).</summary>
    public static string Write(IEnumerable<InputScriptEntry> entries)
    {
        // Built by hand to keep one entry to a line. An empty sequence still gives a valid empty
        // list. Entries are written in the order given and are not checked.
        var sb = new System.Text.StringBuilder("[\n");
        var first = true;
        foreach (var e in entries)
        {
            if (!first)
            {
                sb.Append(",\n");
            }

            first = false;
            sb.Append("  { \"frame\": ").Append(e.Frame.ToString(CultureInfo.InvariantCulture));
            // Written only when set, so an entry that relies on its default length is read back
            // the same way.
            if (e.Frames is { } n)
            {
                sb.Append(", \"frames\": ").Append(n.ToString(CultureInfo.InvariantCulture));
            }

            switch (e.Action)
            {
                case ScriptAction.Joystick:
                    sb.Append(", \"joystick\": ").Append(Pair(e.Value));
                    break;
                case ScriptAction.Buttons:
                    // Names go through the serializer so that quotes, backslashes and control
                    // characters in them are escaped.
                    sb.Append(", \"buttons\": [").Append(string.Join(", ", e.Buttons.Select(b => JsonSerializer.Serialize(b)))).Append(']');
                    break;
                case ScriptAction.Mouse:
                    sb.Append(", \"mouse\": ").Append(Pair(e.Value)).Append(", \"held\": ").Append(e.Held ? "true" : "false");
                    break;
                case ScriptAction.Click:
                    sb.Append(", \"click\": ").Append(Pair(e.Value));
                    break;
                case ScriptAction.Drag:
                    sb.Append(", \"drag\": { \"from\": ").Append(Pair(e.Value)).Append(", \"to\": ").Append(Pair(e.To)).Append(" }");
                    break;
                case ScriptAction.Keys:
                    sb.Append(", \"keys\": [").Append(string.Join(", ", e.Keys.Select(k => "\"" + k + "\""))).Append(']');
                    break;
                case ScriptAction.AppPause:
                    sb.Append(", \"appPause\": true");
                    break;
                case ScriptAction.AppResume:
                    sb.Append(", \"appResume\": true");
                    break;
                case ScriptAction.End:
                    sb.Append(", \"end\": true");
                    break;
                case ScriptAction.Call when e.Call is { } c:
                    sb.Append(", \"call\": { \"target\": ").Append(JsonSerializer.Serialize(c.Path))
                        .Append(", \"component\": ").Append(JsonSerializer.Serialize(c.Component))
                        .Append(", \"operation\": ").Append(JsonSerializer.Serialize(c.Operation));
                    // A null argument is left out, since ParseCall takes a missing key as no
                    // argument but refuses a JSON null.
                    if (c.Argument is { } a)
                    {
                        sb.Append(", \"argument\": ").Append(JsonSerializer.Serialize(a));
                    }

                    sb.Append(" }");
                    break;
                case ScriptAction.Touch:
                    sb.Append(", \"touch\": ").Append(Pair(e.Value)).Append(", \"phase\": \"").Append(e.Phase.ToString().ToLowerInvariant())
                        .Append("\", \"finger\": ").Append(e.Finger.ToString(CultureInfo.InvariantCulture));
                    break;
            }

            sb.Append(" }");
        }

        return sb.Append("\n]\n").ToString();
    }

    /// <summary>
    /// Formats a pair as JSON with at most 4 decimals, so 0.70710677 is written as 0.7071 and a
    /// replay may differ from the live value by that rounding. The invariant culture keeps the
    /// decimal point; a decimal comma would break the list.
    /// </summary>
    private static string Pair(Vector2 v) =>
        string.Create(CultureInfo.InvariantCulture, $"[{Math.Round(v.X, 4)}, {Math.Round(v.Y, 4)}]");
}

using System.Globalization;

namespace Brakkor.Platform.Android;

/// <summary>A class found by name through the bridge.</summary>
public sealed class AndroidClass
{
    internal AndroidClass(string name) => Name = name;

    /// <summary>The full name, such as "android.content.Intent".</summary>
    public string Name { get; }

    /// <summary>The name after the last dot, such as "Intent".</summary>
    public string ShortName => Name[(Name.LastIndexOf('.') + 1)..];

    public override string ToString() => Name;
}

/// <summary>An object on the other side of the bridge.</summary>
public class AndroidObject
{
    internal AndroidObject(AndroidClass type) => Class = type;

    public AndroidClass Class { get; }

    public override string ToString() => Class.ShortName;
}

/// <summary>A call the bridge does not know: an unknown class, field or method, or wrong arguments.</summary>
public sealed class AndroidBridgeException(string message) : Exception(message);

/// <summary>
/// The game's way into the device: classes looked up by name, objects made from them, static fields
/// read and methods called by name, as the game does on a phone. This stand-in knows only what the game
/// uses: the send intent, its chooser, and the activity that starts it, which opens the game's own
/// share sheet. Anything else throws. The latest calls are recorded in order in <see cref="Calls"/>.
/// </summary>
public sealed class AndroidBridge
{
    public const string IntentClassName = "android.content.Intent";
    /// <summary>The class whose static field "currentActivity" holds the running activity.</summary>
    public const string ActivityHolderClassName = "brakkor.app.ActivityHolder";
    public const string ActionSend = "android.intent.action.SEND";
    public const string ActionChooser = "android.intent.action.CHOOSER";
    public const string ExtraText = "android.intent.extra.TEXT";

    /// <summary>An intent: what to do, on what kind of content, with which extras. A chooser is an
    /// intent that wraps the intent to choose a target for.</summary>
    sealed class Intent(AndroidClass type) : AndroidObject(type)
    {
        public string? Action;
        public string? Type;
        public readonly Dictionary<string, string> Extras = new();
        public Intent? Target;
    }

    readonly Game _game;
    readonly AndroidClass _intentClass = new(IntentClassName);
    readonly AndroidClass _holderClass = new(ActivityHolderClassName);
    readonly AndroidObject _activity = new(new AndroidClass("android.app.Activity"));
    readonly List<string> _calls = [];

    internal AndroidBridge(Game game) => _game = game;

    /// <summary>How many of the latest calls <see cref="Calls"/> keeps, so a long run does not grow it.</summary>
    public const int RecordLimit = 256;

    /// <summary>The latest calls (at most <see cref="RecordLimit"/>), as "new android.content.Intent()" or
    /// "Intent.setAction(android.intent.action.SEND)".</summary>
    public IReadOnlyList<string> Calls => _calls;

    void Record(string call)
    {
        if (_calls.Count >= RecordLimit) _calls.RemoveAt(0);
        _calls.Add(call);
    }

    public AndroidClass FindClass(string name)
    {
        Record("class " + name);
        return name switch
        {
            IntentClassName => _intentClass,
            ActivityHolderClassName => _holderClass,
            _ => throw new AndroidBridgeException($"Unknown class {name}."),
        };
    }

    public AndroidObject NewObject(AndroidClass type, params object?[] args)
    {
        Record($"new {type.Name}({Describe(args)})");
        if (type != _intentClass) throw new AndroidBridgeException($"{type.Name} cannot be made here.");
        Expect(args, 0, "new " + type.Name);
        return new Intent(_intentClass);
    }

    public T GetStatic<T>(AndroidClass type, string field)
    {
        Record($"{type.ShortName}.{field}");
        object value = (type.Name, field) switch
        {
            (IntentClassName, "ACTION_SEND") => ActionSend,
            (IntentClassName, "EXTRA_TEXT") => ExtraText,
            (ActivityHolderClassName, "currentActivity") => _activity,
            _ => throw new AndroidBridgeException($"Unknown static field {type.Name}.{field}."),
        };
        return value is T t ? t : throw new AndroidBridgeException($"{type.Name}.{field} is not a {typeof(T).Name}.");
    }

    public object? Call(AndroidObject target, string method, params object?[] args)
    {
        string call = $"{target.Class.ShortName}.{method}";
        Record($"{call}({Describe(args)})");
        switch (method)
        {
            case "setAction" when target is Intent intent:
                Expect(args, 1, call);
                intent.Action = Arg<string>(args, 0, call);
                return intent;
            case "setType" when target is Intent intent:
                Expect(args, 1, call);
                intent.Type = Arg<string>(args, 0, call);
                return intent;
            case "putExtra" when target is Intent intent:
                Expect(args, 2, call);
                intent.Extras[Arg<string>(args, 0, call)] = Arg<string>(args, 1, call);
                return intent;
            case "startActivity" when target == _activity:
                Expect(args, 1, call);
                StartActivity(Arg<Intent>(args, 0, call));
                return null;
            default:
                throw new AndroidBridgeException($"Unknown method {target.Class.Name}.{method}.");
        }
    }

    public object? CallStatic(AndroidClass type, string method, params object?[] args)
    {
        string call = $"{type.ShortName}.{method}";
        Record($"{call}({Describe(args)})");
        if (type != _intentClass || method != "createChooser")
            throw new AndroidBridgeException($"Unknown static method {type.Name}.{method}.");
        Expect(args, 2, call);
        var target = Arg<Intent>(args, 0, call);
        _ = Arg<string>(args, 1, call); // the chooser's title; the share sheet has its own
        return new Intent(_intentClass) { Action = ActionChooser, Target = target };
    }

    /// <summary>A chooser over a send intent opens the share sheet with the intent's text.</summary>
    void StartActivity(Intent intent)
    {
        if (intent.Action != ActionChooser || intent.Target?.Action != ActionSend)
            throw new AndroidBridgeException("The activity starts only a chooser over a send intent.");
        ShareSheet.Open(_game, intent.Target.Extras.GetValueOrDefault(ExtraText, ""));
    }

    static void Expect(object?[] args, int count, string call)
    {
        if (args.Length != count)
            throw new AndroidBridgeException($"{call} takes {count} argument(s), not {args.Length}.");
    }

    static T Arg<T>(object?[] args, int index, string call) =>
        args[index] is T t ? t : throw new AndroidBridgeException($"Argument {index + 1} of {call} is not a {typeof(T).Name}.");

    static string Describe(object?[] args) => string.Join(", ", args.Select(a => a switch
    {
        null => "null",
        string s => s,
        _ => Convert.ToString(a, CultureInfo.InvariantCulture),
    }));
}

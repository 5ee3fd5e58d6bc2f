namespace Ulvra.Tests.Ads;

/// <summary>A host application for tests: records every call, offers a platform text (or no field at
/// all), and can refuse chosen methods as a host without them would.</summary>
public sealed class RecordingHost : IHostApplication
{
    public readonly List<string> Calls = new();
    public string Platform;
    public readonly HashSet<string> Missing = new();

    public RecordingHost(string platform = null) { Platform = platform; }

    public void Call(string method, string[] args)
    {
        if (Missing.Contains(method)) throw new MissingMethodException(method);
        Calls.Add(args.Length == 0 ? method : method + "(" + string.Join(",", args) + ")");
    }

    public string ReadStaticField(string field)
        => field == "platformName" && Platform != null ? Platform : throw new MissingFieldException(field);

    public void Update(HostBridge bridge, float unscaledDelta) { }

    public int CountOf(string call) => Calls.Count(c => c == call);
}

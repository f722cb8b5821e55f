using System.Globalization;

namespace Pinecone.Engine.Host;

/// <summary>One call on the host activity, with a copy of its arguments.</summary>
public sealed record HostCall(string Method, IReadOnlyList<object?> Args)
{
    public override string ToString()
        => Method + "(" + string.Join(", ", Args.Select(a => a switch
        {
            null => "null",
            string s => "\"" + s + "\"",
            bool b => b ? "true" : "false",
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            _ => a.ToString(),
        })) + ")";
}

/// <summary>One intent the game asked the host to start.</summary>
public readonly record struct HostIntent(string Action, string Data, string? Package);

/// <summary>
/// A host that lives in memory, for tests and the desktop stand-in: a settable package name and
/// launch intent with mutable extras, and a record of every activity call, started intent, opened
/// URL and removed extra (an attempt that is made to fail is recorded too). It can be told to fail
/// an activity method, starting an intent, or reading the intent. Thread-safe.
/// </summary>
public sealed class InMemoryHostBridge : IHostBridge
{
    private readonly object gate = new();
    private readonly Dictionary<string, string?> extras = new(StringComparer.Ordinal);
    private readonly List<HostCall> calls = [];
    private readonly List<HostIntent> intents = [];
    private readonly List<string> urls = [];
    private readonly List<string> removedExtras = [];
    private readonly Dictionary<string, Exception?> failingMethods = new(StringComparer.Ordinal);
    private (bool On, Exception? Error) failStart;
    private (bool On, Exception? Error) failIntent;
    private string? packageName;
    private bool hasIntent = true;

    public InMemoryHostBridge(string? packageName = null) => this.packageName = packageName;

    public HostMessageQueue Messages { get; } = new();

    public string? PackageName
    {
        get { lock (gate) return packageName; }
        set { lock (gate) packageName = value; }
    }

    public bool HasIntent
    {
        get { lock (gate) return hasIntent; }
        set { lock (gate) hasIntent = value; }
    }

    // ---- the launch intent

    /// <summary>Puts an extra on the launch intent (replacing one of the same name).</summary>
    public void SetExtra(string name, string? value)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (gate) extras[name] = value;
    }

    /// <summary>The extras the intent carries now.</summary>
    public IReadOnlyDictionary<string, string?> Extras { get { lock (gate) return new Dictionary<string, string?>(extras, StringComparer.Ordinal); } }

    /// <summary>Names given to <see cref="RemoveExtra"/> that were present, in order.</summary>
    public IReadOnlyList<string> RemovedExtras { get { lock (gate) return removedExtras.ToArray(); } }

    public bool HasExtra(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (gate)
        {
            ThrowIfIntentFails();
            return hasIntent && extras.ContainsKey(name);
        }
    }

    public string? GetStringExtra(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (gate)
        {
            ThrowIfIntentFails();
            return hasIntent && extras.TryGetValue(name, out var value) ? value : null;
        }
    }

    public void RemoveExtra(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (gate)
        {
            ThrowIfIntentFails();
            if (hasIntent && extras.Remove(name)) removedExtras.Add(name);
        }
    }

    // ---- calls out

    /// <summary>Every activity call, in order.</summary>
    public IReadOnlyList<HostCall> Calls { get { lock (gate) return calls.ToArray(); } }

    /// <summary>The calls of one activity method, in order.</summary>
    public IReadOnlyList<HostCall> CallsTo(string method) { lock (gate) return calls.Where(c => c.Method == method).ToArray(); }

    public IReadOnlyList<HostIntent> StartedIntents { get { lock (gate) return intents.ToArray(); } }

    public IReadOnlyList<string> OpenedUrls { get { lock (gate) return urls.ToArray(); } }

    /// <summary>A null argument array counts as one null argument, as in <c>CallActivity("m", null)</c>.</summary>
    public void CallActivity(string method, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(method);
        lock (gate)
        {
            calls.Add(new HostCall(method, args is null ? [null] : args.ToArray()));
            if (failingMethods.TryGetValue(method, out var error))
                throw error ?? new HostBridgeException("activity method failed: " + method);
        }
    }

    public void StartActivity(string action, string data, string? package)
    {
        ArgumentNullException.ThrowIfNull(action);
        ArgumentNullException.ThrowIfNull(data);
        lock (gate)
        {
            intents.Add(new HostIntent(action, data, package));
            if (failStart.On) throw failStart.Error ?? new HostBridgeException("no activity found to handle intent " + action);
        }
    }

    public void OpenUrl(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        lock (gate) urls.Add(url);
    }

    // ---- scripted failures

    /// <summary>Makes every later call of <paramref name="method"/> throw (a fresh <see cref="HostBridgeException"/> unless one is given).</summary>
    public void FailActivityMethod(string method, Exception? error = null)
    {
        ArgumentNullException.ThrowIfNull(method);
        lock (gate) failingMethods[method] = error;
    }

    /// <summary>Makes every later <see cref="StartActivity"/> throw, as when no app handles the intent.</summary>
    public void FailStartActivity(Exception? error = null)
    {
        lock (gate) failStart = (true, error);
    }

    /// <summary>Makes every later read or removal of an extra throw, as a broken bridge would.</summary>
    public void FailIntent(Exception? error = null)
    {
        lock (gate) failIntent = (true, error);
    }

    /// <summary>Ends every scripted failure.</summary>
    public void ClearFailures()
    {
        lock (gate)
        {
            failingMethods.Clear();
            failStart = default;
            failIntent = default;
        }
    }

    /// <summary>Forgets the recorded calls, intents, URLs and removals (extras and failures stay).</summary>
    public void ClearRecords()
    {
        lock (gate)
        {
            calls.Clear();
            intents.Clear();
            urls.Clear();
            removedExtras.Clear();
        }
    }

    /// <summary>Sends a host message into the scene object <paramref name="objectName"/>.</summary>
    public void SendMessage(string objectName, string method, string? text) => Messages.Enqueue(objectName, method, text);

    private void ThrowIfIntentFails()
    {
        if (failIntent.On) throw failIntent.Error ?? new HostBridgeException("the launch intent cannot be read");
    }
}

using System.Diagnostics.CodeAnalysis;
using System.Text.Json.Nodes;
using Tolvane.Engine.Assets;
using Tolvane.Engine.Core;
using Tolvane.Engine.Tasks;
using Tolvane.Game.Data;

namespace Tolvane.Game.Services;

/// <summary>
/// Learns this installation's advertising identifier and tells whether it is one of the studio's test devices
/// (whose ad revenue is not reported and whose attribution runs in the sandbox). One per running game.
/// </summary>
public sealed class TestDeviceManager : Singleton<TestDeviceManager>
{
    /// <summary>Resource path of the test-device list in the content folder (without its .json).</summary>
    public const string RESOURCE_PATH = "Settings/TestDevices";

    /// <summary>Seconds the identifier query may take before the device is taken for an ordinary one.</summary>
    public const float ID_TIMEOUT = 5f;

    private List<string>? _testDeviceIds;
    private string? _deviceId;
    private Task? _initializing;

    /// <summary>The advertising identifiers of the test devices (a setting), compared exactly as written.</summary>
    public static IReadOnlyList<string> TestDeviceIds => Instance.Ids;

    private List<string> Ids => _testDeviceIds ??= LoadIds();

    /// <summary>This device's advertising identifier once known; null before.</summary>
    public string? DeviceId => _deviceId;

    /// <summary>Learns the identifier; later calls wait for the first one.</summary>
    public Task Initialize() => _initializing ??= InitializeCore();

    private async Task InitializeCore() => _deviceId = await GetDeviceId();

    /// <summary>
    /// Asks attribution for the identifier (its answer may come on another thread) and returns on the main thread.
    /// No answer within <see cref="ID_TIMEOUT"/> seconds gives "".
    /// </summary>
    [SuppressMessage("Performance", "CA1822", Justification = "The singleton's message, called through its Instance.")]
    public async Task<string> GetDeviceId()
    {
        string id = "";
        var signal = new CompletionSignal<string>();
        AttributionManager.Instance.GetGoogleAdId(read => signal.TrySetResult(read));
        using var answered = new CancellationTokenSource();
        Task timeout = GameTask.DelayUnscaled(ID_TIMEOUT, answered.Token).AsTask();
        if (await Task.WhenAny(signal.Task, timeout) == signal.Task)
        {
            answered.Cancel();
            id = await signal;
        }
        else Log.Warning("TestDeviceManager: the advertising identifier did not arrive; this is not taken for a test device.");
        await GameTask.SwitchToMainThread();
        Log.Info("Device Id: " + id);
        return id;
    }

    /// <summary>True when the list holds this device's identifier, compared case for case; false while it is unknown.</summary>
    public bool IsTestDevice()
    {
        string? id = _deviceId;
        if (string.IsNullOrEmpty(id)) return false;
        List<string> ids = Ids;
        for (int i = 0; i < ids.Count; i++)
        {
            if (string.Equals(ids[i], id, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    /// <summary>Sets the identifier directly (tests, tools).</summary>
    public void SetDeviceId(string? id) => _deviceId = id;

    private static List<string> LoadIds()
    {
        TestDeviceList? list = ThreadEngine.Current.Resources.LoadSettings<TestDeviceList>(RESOURCE_PATH);
        if (list == null)
        {
            Log.Warning("TestDeviceManager: no test-device list; no device is a test device.");
            return [];
        }
        // A list that is not one ("" reads as none) holds no device; entries that are not texts match none.
        if (list.TestDeviceIds == null)
        {
            Log.Warning("TestDeviceManager: testDeviceIds is not a list; no device is a test device.");
            return [];
        }
        return [.. list.TestDeviceIds];
    }

    private sealed class TestDeviceList : ISettingsAsset<TestDeviceList>
    {
        public string[] TestDeviceIds = [];

        public static TestDeviceList FromJson(JsonObject o)
        {
            var l = new TestDeviceList();
            l.TestDeviceIds = SettingsJson.List(o, "testDeviceIds", l.TestDeviceIds, v => SettingsJson.Text(v, null)!)!;
            return l;
        }
    }
}

using Core.Hosting;
using Core.Routines;
using Core.Serialization;
using Core.Serialization.SmallerJSON;
using Quillmere.Engine.Platform;
using static Core.Serialization.JsonSerializable;

namespace Core.Platform.SDK.Analytics.Batching;

/// <summary>A batch manager whose current batch is kept in the key-value store, at most one heartbeat behind, and taken up again at start.</summary>
public sealed class PersistentBatchManager<T> : BatchManager<T>
    where T : class, ISerializable
{
    private readonly string storageKey;
    private bool backupBatchNow;

    public PersistentBatchManager(RoutineService routineHost, string storageKey, int capacity, double timeoutSeconds, float heartbeatSeconds)
        : base(routineHost, capacity, timeoutSeconds, heartbeatSeconds)
    {
        this.storageKey = storageKey;
    }

    public override void Add(T item)
    {
        backupBatchNow = true;
        base.Add(item);
    }

    public override void RotateBatch()
    {
        var batch = new SerializableBatch<T>(BatchCapacity, BatchTimeoutSeconds);
        batch.OnExpired += OnExpired;
        CurrentBatch = batch;
        backupBatchNow = true;
        BeatSoon();
    }

    public override void OnHeartbeat()
    {
        base.OnHeartbeat();
        if (backupBatchNow)
        {
            BackUp();
        }
    }

    protected override bool NextBeatHasWork => backupBatchNow;

    public override void OnStart()
    {
        try
        {
            var text = HostServices.KeyValueStore.GetString(storageKey, "");
            if (text.Length == 0 || Json.Deserialize(text) is not IDictionary<string, object?> data)
            {
                return;
            }

            var stored = new SerializableBatch<T>();
            JsonSerializable.Deserialize(stored, data, ListMode.kReplace);
            foreach (var item in stored.Items.Where(i => i is not null))
            {
                Add(item);
            }
        }
#pragma warning disable CA1031 // a stored batch that cannot be read is dropped with a warning, never a failed start
        catch (Exception e)
#pragma warning restore CA1031
        {
            HostServices.Logger.Warning("[PersistentBatchManager] RestoreEventBatch: An error occurred while loading an analytics event batch from disk => " + e.Message);
        }
    }

    private void BackUp()
    {
        try
        {
            var text = Json.Serialize(JsonSerializable.Serialize((ISerializable)CurrentBatch));
            HostServices.KeyValueStore.SetString(storageKey, text);
            HostServices.KeyValueStore.Save();
        }
#pragma warning disable CA1031 // storage trouble never stops tracking
        catch (Exception e)
#pragma warning restore CA1031
        {
            HostServices.Logger.Warning("[PersistentBatchManager] BackupEventBatch: An error occurred during saving of an analytics event batch to disk => " + e.Message);
        }

        backupBatchNow = false;
    }
}

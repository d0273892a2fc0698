using Coilfall.Engine.Diagnostics;
using Coilfall.Engine.Storage;
using Coilfall.Engine.Tests.StoreCrashChild;

// Usage: StoreCrashChild FOLDER. Rewrites every entry of CrashRecord.Keys and flushes, round after
// round, until it is killed; prints "ready" once the first round is on disk.
EngineLog.WriteToStandardError = false;
KeyValueStore store = KeyValueStore.Open(args[0]);
long counter = store.HasKey(CrashRecord.Keys[0]) ? CrashRecord.Verify(store.GetString(CrashRecord.Keys[0]), CrashRecord.Keys[0]) : 0;
store.SetString(CrashRecord.FixedKey, CrashRecord.FixedValue);
bool announced = false;
while (true)
{
    counter++;
    foreach (string key in CrashRecord.Keys)
    {
        store.SetString(key, CrashRecord.Create(counter, key));
    }
    store.Flush();
    if (!announced)
    {
        Console.Out.WriteLine("ready");
        Console.Out.Flush();
        announced = true;
    }
}

using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Persistence;

// Writes the preference store as fast as it can, printing each value once its write is committed.
// The crash-safety test kills this process at random moments and checks what it left behind.
Log.WriteToStandardError = false;
string folder = args[0];
var store = PreferenceStore.Open(folder);
int start = store.GetInt("counter");
for (int i = start + 1; ; i++)
{
    store.SetInt("counter", i);
    store.SetString("text", new string('x', i % 500) + i);
    store.SetFloat("half", i / 2f);
    if (!store.Save())
        return 1;
    Console.Out.WriteLine(i);
    Console.Out.Flush();
}

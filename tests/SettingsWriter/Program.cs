using Skyrail.Engine.Storage;

// Usage: SettingsWriter <data folder>
// Continues the stored "counter" from its current value and sets it to each next integer, forever,
// printing every value once its write has completed.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: SettingsWriter <data folder>");
    return 2;
}

Settings.Open(args[0]);
var next = Settings.GetInt("counter") + 1;
var stdout = Console.OpenStandardOutput();
var line = new byte[16];
while (true)
{
    Settings.SetInt("counter", next);

    // One write call per line, so a kill never leaves half a number behind.
    next.TryFormat(line, out var length);
    line[length++] = (byte)'\n';
    stdout.Write(line, 0, length);
    next++;
}

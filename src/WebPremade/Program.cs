using Content.Audio;
using Web;

// Run by the web build's publish: makes the clips the page takes ready-made (PremadeSound) into the folder given.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: WebPremade FOLDER");
    return 2;
}

Directory.CreateDirectory(args[0]);
foreach (var name in PremadeSound.Clips)
{
    var data = SoundLibrary.Data(name);
    File.WriteAllBytes(Path.Combine(args[0], name + PremadeSound.Extension), PremadeSound.Write(data.Samples, data.Channels));
}

return 0;

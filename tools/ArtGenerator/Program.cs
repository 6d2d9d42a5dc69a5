/*
 * Runs the whole art build: it reads the arguments, finds the repository root, writes the sprites,
 * sounds, video and icons below it, and last draws the previews if asked. Previews come at the end
 * because they load the sprites back from disk.
 */
using ArtGenerator;

// Usage: dotnet run --project tools/ArtGenerator [-- --preview DIR]
string? previewDir = null;
for (var i = 0; i < args.Length; i++)
{
    // Also consumes the folder name. If that is missing, the test fails and the usage text
    // follows.
    if (args[i] == "--preview" && i + 1 < args.Length) previewDir = args[++i];
    else
    {
        Console.Error.WriteLine("usage: ArtGenerator [--preview DIR]");
        return 2;
    }
}

var root = FindRepoRoot();
var sprites = Path.Combine(root, "src", "Knotwise", "Resources", "Sprites");
var sounds = Path.Combine(root, "src", "Knotwise", "Resources", "Sounds");
var videos = Path.Combine(root, "src", "Knotwise", "Resources", "Promo", "Videos");
Directory.CreateDirectory(sprites);

// Limits only the theme sprites. Everything else is still written, and previews still cover all
// themes, so the skipped themes need sprites from an earlier run.
var only = Environment.GetEnvironmentVariable("ART_ONLY");
foreach (var theme in Theme.All)
{
    if (only != null && only != theme.Number.ToString()) continue;
    var watch = System.Diagnostics.Stopwatch.StartNew();
    ThemeWriter.Write(theme, sprites);
    Console.WriteLine($"theme {theme.Number}: {watch.ElapsedMilliseconds} ms");
}
SharedUi.Write(sprites);
HalfSizes.Write(sprites);
Sounds.Write(sounds);
// Encoded by the ffmpeg program (Debian package ffmpeg).
PromoVideo.Write(videos);
PromoIcons.Write(Path.Combine(root, "src", "Knotwise", "Resources", "Promo", "Icons"));
AppIcon.Write(Path.Combine(root, "packaging", "icons"));
Console.WriteLine($"wrote {sprites}, {sounds}, {videos} and the promotion icons");

if (previewDir != null)
{
    foreach (var theme in Theme.All)
        Preview.Write(theme, sprites, previewDir);
    Console.WriteLine($"previews in {previewDir}");
}
return 0;

// The repository root is the folder holding Knotwise.slnx, looked for upwards from here and from the build output.
static string FindRepoRoot()
{
    foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
    {
        // Parent is null above the drive root, which ends the climb and moves on to the next
        // start.
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Knotwise.slnx"))) return dir.FullName;
    }
    throw new InvalidOperationException("run from inside the Knotwise repository");
}

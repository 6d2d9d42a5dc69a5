/*
 * Checks when AudioOutputProbe.MayHaveOutput reports that sound may have somewhere to go, without
 * consulting the real machine. The tests lay out files, folders or a socket under a temporary
 * folder and pass it as the root of the file system, along with a lookup for environment variables
 * and the uid 1000. xUnit makes a new instance for each case, so every case starts with an empty
 * folder, which Dispose deletes afterwards.
 */
using System.Net.Sockets;
using Knotwise.Desktop;
using Xunit;

namespace Knotwise.Tests.Desktop;

public sealed class AudioOutputProbeTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("knotwise-audio-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// An entry ending in '/' becomes a folder and any other an empty file, so "dev/snd/" alone
    /// gives false while "dev/snd/pcmC0D0p" gives true.
    /// </summary>
    [Theory]
    // A bare virtual screen's machine: folders of the right names, nothing to play through.
    [InlineData(new[] { "dev/snd/", "dev/shm/", "run/user/1000/", "home/p/" }, null, false)]
    [InlineData(new[] { "dev/snd/controlC0", "dev/snd/timer", "dev/shm/sem.other" }, null, false)]
    [InlineData(new[] { "dev/snd/pcmC0D0p" }, null, true)]
    [InlineData(new[] { "run/user/1000/pulse/native" }, null, true)]
    [InlineData(new[] { "run/user/1000/pipewire-0" }, null, true)]
    [InlineData(new[] { "run/user/1001/pulse/native" }, null, false)]
    [InlineData(new[] { "run/pulse/native" }, null, true)]
    [InlineData(new[] { "dev/shm/jack_default_1000_0" }, null, true)]
    [InlineData(new[] { "etc/asound.conf" }, null, true)]
    [InlineData(new[] { "home/p/.asoundrc" }, null, true)]
    [InlineData(new string[0], "PULSE_SERVER=tcp:studio", true)]
    [InlineData(new string[0], "JACK_DEFAULT_SERVER=live", true)]
    [InlineData(new string[0], "ALSA_CONFIG_PATH=/opt/alsa.conf", true)]
    [InlineData(new string[0], "PULSE_SERVER=", false)]
    // The session's own runtime folder is where its servers listen, not the uid's default.
    [InlineData(new[] { "xdg/pulse/native" }, "XDG_RUNTIME_DIR=<root>/xdg", true)]
    [InlineData(new[] { "run/user/1000/pulse/native" }, "XDG_RUNTIME_DIR=<root>/xdg", false)]
    public void OnlyAMachineWithNowhereToPlayIsNotAsked(string[] entries, string? variable, bool expected)
    {
        foreach (var entry in entries)
        {
            var path = Path.Combine(_root, entry);
            if (entry.EndsWith('/'))
            {
                Directory.CreateDirectory(path);
                continue;
            }
            // WriteAllBytes does not create missing folders, so the parent has to exist first.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, []);
        }
        var env = new Dictionary<string, string>(StringComparer.Ordinal) { ["HOME"] = Path.Combine(_root, "home", "p") };
        if (variable is not null)
        {
            // Cut at the first '=': "PULSE_SERVER=" gives a name with an empty value, and that
            // case expects false.
            var (name, value) = (variable[..variable.IndexOf('=', StringComparison.Ordinal)], variable[(variable.IndexOf('=', StringComparison.Ordinal) + 1)..]);
            // Attribute arguments must be constants, so the temporary path can only be filled in
            // here.
            env[name] = value.Replace("<root>", _root, StringComparison.Ordinal);
        }

        Assert.Equal(expected, AudioOutputProbe.MayHaveOutput(_root, name => env.GetValueOrDefault(name), 1000));
    }

    [Fact]
    public void ASoundServersSocketCounts()
    {
        var folder = Path.Combine(_root, "run", "user", "1000", "pulse");
        Directory.CreateDirectory(folder);
        // Binding leaves a node of type socket on disk, unlike the regular files of the cases
        // above.
        using var server = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        server.Bind(new UnixDomainSocketEndPoint(Path.Combine(folder, "native")));

        Assert.True(AudioOutputProbe.MayHaveOutput(_root, static _ => null, 1000));
    }
}

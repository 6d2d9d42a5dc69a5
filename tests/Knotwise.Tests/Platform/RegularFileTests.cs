/*
 * Makes one kind of file system entry per case in a fresh temporary folder and checks whether
 * RegularFile.IsSpecial calls it special, and by what name. Links are judged by what they lead to.
 */
using Knotwise.Platform;
using Xunit;

namespace Knotwise.Tests.Platform;

/// <summary>What stands under a name, told without opening it.</summary>
public sealed class RegularFileTests
{
    [SkippableTheory]
    [InlineData("regular file", null)]
    [InlineData("folder", null)]
    [InlineData("missing", null)]
    [InlineData("link to a regular file", null)]
    [InlineData("link to nothing", null)]
    [InlineData("pipe", "a named pipe")]
    [InlineData("link to a pipe", "a named pipe")]
    [InlineData("link to /dev/null", "a character device")]
    [InlineData("link to a folder", "a folder")]
    public void Only_a_pipe_a_device_or_a_link_to_one_or_to_a_folder_is_special(string what, string? kind)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "named pipes and /dev are Linux's");
        var folder = Directory.CreateTempSubdirectory("knotwise-kind-").FullName;
        try
        {
            var regular = Path.Combine(folder, "regular");
            File.WriteAllText(regular, "{}");
            var pipe = Path.Combine(folder, "pipe");
            // The mkfifo tool makes the pipe, and its exit code is checked so that a failed setup
            // is not taken for a wrong answer.
            Assert.Equal(0, ToolRun.Run("mkfifo", [pipe]).Code);
            var path = Path.Combine(folder, "name");
            switch (what)
            {
                case "regular file": File.WriteAllText(path, "{}"); break;
                case "folder": Directory.CreateDirectory(path); break;
                case "missing": break;
                case "link to a regular file": File.CreateSymbolicLink(path, regular); break;
                case "link to nothing": File.CreateSymbolicLink(path, Path.Combine(folder, "gone")); break;
                case "pipe": path = pipe; break;
                case "link to a pipe": File.CreateSymbolicLink(path, pipe); break;
                case "link to /dev/null": File.CreateSymbolicLink(path, "/dev/null"); break;
                // A link to a folder is special although a folder itself is not.
                default: Directory.CreateSymbolicLink(path, folder); break;
            }
            // A null kind stands for an entry that is not special, and the name given back must
            // then be null too.
            Assert.Equal(kind is not null, RegularFile.IsSpecial(path, out var found));
            Assert.Equal(kind, found);
        }
        finally
        {
            // Deleting recursively removes the links themselves and does not follow them, which
            // matters because one of them points back at this folder.
            Directory.Delete(folder, recursive: true);
        }
    }
}

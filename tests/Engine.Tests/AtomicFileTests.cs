using Brandolix.Engine;

namespace Brandolix.Tests.Engine;

public class AtomicFileTests
{
    [Fact]
    public void Write_replaces_the_file_whole_and_leaves_no_temporary_file_even_when_it_fails()
    {
        string dir = Directory.CreateTempSubdirectory().FullName;
        try
        {
            string file = Path.Combine(dir, "sub", "catalog.json");
            AtomicFile.Write(file, "first"u8);
            AtomicFile.Write(file, "second"u8);
            Assert.Equal("second", File.ReadAllText(file));

            // A target that cannot be replaced: the write fails, and neither the target nor a temporary file changes.
            string blocked = Path.Combine(dir, "sub", "blocked");
            Directory.CreateDirectory(blocked);
            Assert.ThrowsAny<IOException>(() => AtomicFile.Write(blocked, "x"u8));
            Assert.True(Directory.Exists(blocked));
            Assert.Equal(["blocked", "catalog.json"], Directory.EnumerateFileSystemEntries(Path.Combine(dir, "sub")).Select(Path.GetFileName).Order());
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}

/*
 * Runs the content build over a fixture's source tree and checks the files it leaves: the signed
 * catalog, the bundles named by their content, the list of shipped bundles and the package
 * composed from them. The tests start from output the fixture has already built, then may change
 * the source and build again, through the fixture, ContentBuilder.Build, or ContentToolCommand.Run
 * where exit code and error text matter. PackageComposer.Compose works on the package folder of
 * such a build. ReadCatalog and Snapshot turn output into values to compare.
 */
using System.Text;
using Brandolix.Content;
using Brandolix.Content.Formats;
using Brandolix.ContentTool;

namespace Brandolix.Tests.Content;

public sealed class BuildTests : IDisposable
{
    private readonly ContentFixture _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Checks the signature over the raw file bytes before parsing those same bytes, so a test that
    /// gets a catalog back also knows it was signed with the fixture's key. Parse uses the folder
    /// as the source name in its errors.
    /// </summary>
    private CatalogDocument ReadCatalog(string folder)
    {
        var bytes = File.ReadAllBytes(Path.Combine(folder, ContentFiles.Catalog));
        Assert.True(CatalogSigner.Verify(bytes, File.ReadAllBytes(Path.Combine(folder, ContentFiles.Signature)), ContentFixture.PublicKey));
        return CatalogDocument.Parse(bytes, folder);
    }

    [Fact]
    public void Build_writes_signed_catalogs_bundles_and_the_shipped_list()
    {
        var catalog = ReadCatalog(_content.Remote);
        string ab = Path.Combine(_content.Package, "ab");
        // The package's copy must equal the remote catalog after a round trip through Parse and
        // ToJsonBytes, so this fails both when the copies differ and when writing a parsed catalog
        // changes a byte.
        Assert.Equal(catalog.ToJsonBytes(), File.ReadAllBytes(Path.Combine(ab, ContentFiles.Catalog)));
        Assert.Equal(CatalogDocument.HashFileBytes(File.ReadAllBytes(Path.Combine(_content.Remote, ContentFiles.Catalog))),
            File.ReadAllBytes(Path.Combine(_content.Remote, ContentFiles.Hash)));

        // Every bundle is remote under its hash name; shipped ones are also in ab/ under their keys and listed.
        foreach (var b in catalog.Bundles)
        {
            var bytes = File.ReadAllBytes(Path.Combine(_content.Remote, b.File));
            Assert.Equal(b.Sha256, CatalogDocument.Sha256Hex(bytes));
            // Comparing the flag with the file's existence checks both directions: a shipped
            // bundle missing from ab/ fails, and so does an unshipped one found there.
            Assert.Equal(b.Shipped, File.Exists(Path.Combine(ab, b.Key)));
        }
        Assert.Equal([_content.Key("scripts"), _content.Key("fonts")], ShippedBundleList.Read(File.ReadAllBytes(Path.Combine(ab, "files.json")), "files.json"));
        Assert.Equal(6, _content.BuildLog.Split('\n').Count(l => l.StartsWith("bundle ")));
        Assert.Contains(ContentFixture.PublicKey, File.ReadAllText(Path.Combine(_content.Package, ContentBuilder.ContentSettingsFile)));

        // The key is the path below the group's folder with slashes turned into dots:
        // scripts/ui/panel.lua gives ui.panel.lua. The entry keeps the full path with its slashes.
        // Single also fails if two assets share the key.
        var panel = catalog.Assets.Single(a => a.Key == "ui.panel.lua");
        Assert.Equal(("TextAsset", _content.Key("scripts"), "scripts/ui/panel.lua"), (panel.Kind, panel.Bundle, panel.Entry));
        Assert.Contains("LuaScript", panel.Labels);
        Assert.Equal(["LuaScript"], catalog.Assets.Single(a => a.Key == "Main.lua").Labels);
        Assert.Equal(["Prefabs"], catalog.Assets.Single(a => a.Key == "button").Labels);

        // Scene references become bundle dependencies, followed through the template to the art.
        Assert.Equal([_content.Key("ui"), _content.Key("audio"), _content.Key("art")], catalog.Assets.Single(a => a.Key == "menu").Dependencies);
        Assert.Equal([_content.Key("art")], catalog.Assets.Single(a => a.Key == "button").Dependencies);
    }

    [Fact]
    public void Bundle_entries_carry_their_sizes_in_their_local_headers()
    {
        // A data descriptor (flag bit 3) would change the bytes, and so the name, of every bundle
        // built before: players would fetch each unchanged bundle again.
        int entries = 0;
        foreach (var b in ReadCatalog(_content.Remote).Bundles)
        {
            var bytes = File.ReadAllBytes(Path.Combine(_content.Remote, b.File));
            // In a ZIP file an entry's local header has a 30-byte fixed part that opens with this
            // signature. The central directory after the last entry opens with a different one,
            // which ends the walk; the length test keeps the reads inside the array.
            for (int at = 0; at + 30 <= bytes.Length && BitConverter.ToUInt32(bytes, at) == 0x04034b50;)
            {
                // This must hold before the walk goes on: with bit 3 set the sizes come after the
                // data and the header's size field may be zero, so the step below would land in
                // the wrong place.
                Assert.Equal(0, BitConverter.ToUInt16(bytes, at + 6) & 0x8);
                entries++;
                int compressed = BitConverter.ToInt32(bytes, at + 18);
                // Skips the fixed part, the name, the extra field and the data. For
                // scripts/Main.lua (16 bytes) at offset 0 with no extra field and 100 compressed
                // bytes, the next header is at 30 + 16 + 0 + 100 = 146.
                at += 30 + BitConverter.ToUInt16(bytes, at + 26) + BitConverter.ToUInt16(bytes, at + 28) + compressed;
            }
        }
        // Without this the test would pass if no header had matched at all.
        Assert.True(entries > 0);
    }

    [Fact]
    public void Rebuilds_are_byte_identical_and_a_change_renames_only_its_bundle()
    {
        // Covers the whole output, so equality after the second build means that no file was
        // added, dropped, renamed or altered, the catalog with its version included.
        var before = Snapshot();
        _content.Build();
        Assert.Equal(before, Snapshot());
        Assert.All(_content.BuildLog.Split('\n').Where(l => l.StartsWith("bundle ")), l => Assert.Contains("unchanged", l));
        long version = _content.Last.Catalog.Version;

        _content.Write("scripts/ui/panel.lua", "return { changed = true }");
        _content.Build();
        var after = Snapshot();
        // The changed bundle's key is its new content name, remotely and in the package alike.
        var changed = after.Keys.Except(before.Keys).Where(k => k.EndsWith(".bundle")).Order(StringComparer.Ordinal).ToList();
        // These are paths that did not exist before. The scripts bundle is shipped, so its new
        // name appears once in each folder, and ordinal order puts package/ ahead of remote/,
        // which fixes the two indexes below.
        Assert.Equal(2, changed.Count);
        Assert.StartsWith("package/ab/scripts_", changed[0]);
        Assert.StartsWith("remote/scripts_", changed[1]);
        Assert.Equal(version + 1, _content.Last.Catalog.Version);
        // The art key is looked up after the change, so indexing the old snapshot also proves that
        // the bundle kept its name: a new name would throw for a missing key.
        Assert.Equal(before["remote/" + _content.RemoteFile(_content.Key("art"))], after["remote/" + _content.RemoteFile(_content.Key("art"))]);

        // A fresh build of the same source elsewhere makes the same catalog and bundles.
        using var other = new TempFolder();
        // The output folder starts empty, so the result cannot lean on bundles kept from an
        // earlier build. The bundle lists are compared, not the whole catalogs, whose version
        // depends on earlier builds.
        var fresh = ContentBuilder.Build(_content.Source, other.Path, ContentFixture.SigningKey, TextWriter.Null);
        Assert.Equal(_content.Last.Catalog.Bundles, fresh.Catalog.Bundles);
    }

    /// <summary>
    /// Maps each output file to the SHA-256 of its bytes. Paths are relative and use forward
    /// slashes, so prefixes such as remote/ match on Windows too.
    /// </summary>
    private Dictionary<string, string> Snapshot() =>
        Directory.EnumerateFiles(_content.Out, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(_content.Out, f).Replace('\\', '/'), f => CatalogDocument.Sha256Hex(File.ReadAllBytes(f)));

    /// <summary>
    /// Each row holds a file to write into the otherwise good source, its text, and a fragment of
    /// the expected error. For a repeated key the column counts from 1 to its second opening quote:
    /// in {"objects": [], "objects": []} that is the 17th character.
    /// </summary>
    public static TheoryData<string, string, string> BadSources => new()
    {
        { "content.json", "{ not json", "content.json: line 1, column 3: not valid JSON: " },
        { "content.json", "{\"groups\": [],\n \"groups\": []}", "content.json: line 2, column 2: the key \"groups\" appears twice" },
        { "content.json", """{"groups": [{"name": "a/b", "folders": ["x"]}]}""", "is not a plain name" },
        { "ui/readme.txt", "hello", "readme.txt: not a content file" },
        { "stray/orphan.lua", "x = 1", "orphan.lua: no group of" },
        { "ui/broken.template.json", "{", "broken.template.json: line 1, column 2: not valid JSON: an object or list is not closed before the end of the text" },
        { "ui/twice.template.json", """{"objects": [], "objects": []}""", "twice.template.json: line 1, column 17: the key \"objects\" appears twice" },
        { "art/twice.atlas.json", """{"texture": "a.png", "texture": "b.png", "sprites": []}""", "twice.atlas.json: line 1, column 22: the key \"texture\" appears twice" },
        { "scenes/lost.scene.json", """{"a": {"asset": "nowhere"}}""", "lost.scene.json: the asset \"nowhere\"" },
        { "art/bad.atlas.json", """{"texture": "missing.png", "sprites": []}""", "bad.atlas.json: the texture \"missing.png\" does not exist" },
    };

    [Theory]
    [MemberData(nameof(BadSources))]
    public void Bad_content_source_exits_non_zero_naming_the_file(string file, string text, string expected)
    {
        _content.Write(file, text);
        // The key gets a folder of its own because the tool refuses a signing key inside the build
        // output.
        using var key = new TempFolder();
        File.WriteAllText(key["k.pem"], ContentFixture.SigningKey);
        var error = new StringWriter();
        int code = ContentToolCommand.Run(["build", _content.Source, "--out", _content.Out, "--signing-key", key["k.pem"]], TextWriter.Null, error);
        Assert.NotEqual(0, code);
        Assert.Contains(expected, error.ToString());
    }

    [Fact]
    public void Keygen_makes_a_key_pair_once_and_build_uses_it_from_outside_the_output()
    {
        using var keys = new TempFolder();
        string file = keys["signing.pem"];
        var output = new StringWriter();
        Assert.Equal(0, ContentToolCommand.Run(["keygen", "--out", file], output, TextWriter.Null));
        string publicKey = File.ReadAllText(file + ".pub").Trim();
        Assert.Contains(publicKey, output.ToString());
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        // A second keygen at the same path must fail. The build below signs with this file and is
        // verified against the public key read before this call, so a replaced private key would
        // be noticed too.
        Assert.NotEqual(0, ContentToolCommand.Run(["keygen", "--out", file], TextWriter.Null, TextWriter.Null));

        Assert.Equal(0, ContentToolCommand.Run(["build", _content.Source, "--out", keys["out"], "--signing-key", file], TextWriter.Null, TextWriter.Null));
        var json = File.ReadAllBytes(Path.Combine(keys["out"], "remote", ContentFiles.Catalog));
        Assert.True(CatalogSigner.Verify(json, File.ReadAllBytes(Path.Combine(keys["out"], "remote", ContentFiles.Signature)), publicKey));
        // Latin-1 maps each byte to one character, so binary bundles can be searched for the PEM
        // marker as well. The search must come before the key is copied into this folder further
        // down.
        Assert.DoesNotContain(Directory.EnumerateFiles(keys["out"], "*", SearchOption.AllDirectories),
            f => File.ReadAllText(f, Encoding.Latin1).Contains("PRIVATE KEY"));

        var error = new StringWriter();
        File.Copy(file, Path.Combine(keys["out"], "inside.pem"));
        Assert.NotEqual(0, ContentToolCommand.Run(["build", _content.Source, "--out", keys["out"], "--signing-key", Path.Combine(keys["out"], "inside.pem")], TextWriter.Null, error));
        Assert.Contains("must not lie inside the build output", error.ToString());
    }

    /// <summary>
    /// The limit is inclusive: a file of AudioSize bytes passes at a limit of AudioSize and fails
    /// at one less, first in the build and then in the composition.
    /// </summary>
    [Fact]
    public void The_entry_bound_fails_the_build_and_the_composition_naming_the_file_and_the_limit()
    {
        using var dirs = new TempFolder();
        File.WriteAllText(dirs["k.pem"], ContentFixture.SigningKey);
        string audio = Path.Combine(_content.Source, "audio", "click.wav");
        int Build(string limit, TextWriter error) =>
            ContentToolCommand.Run(["build", _content.Source, "--out", _content.Out, "--signing-key", dirs["k.pem"], "--max-entry-bytes", limit], TextWriter.Null, error);

        var error = new StringWriter();
        Assert.Equal(1, Build($"{ContentFixture.AudioSize - 1}", error));
        Assert.Equal($"{audio}: {ContentFixture.AudioSize} bytes, more than the entry limit of {ContentFixture.AudioSize - 1} bytes (--max-entry-bytes)", error.ToString().Trim());
        Assert.Equal(0, Build($"{ContentFixture.AudioSize}", TextWriter.Null));

        // The package's players read entries up to its own bound: a build over it makes no package.
        Directory.CreateDirectory(dirs["app"]);
        // The audio group is not shipped, so its bundle lies in Remote and not in ab/. Compose is
        // given just the package folder, yet its error has to name this file.
        string bundle = Path.Combine(_content.Remote, _content.RemoteFile(_content.Key("audio")));
        File.WriteAllText(dirs["app/settings.json"], $$"""{"content.maxEntryBytes": {{ContentFixture.AudioSize - 1}}}""");
        var ex = Assert.Throws<ContentException>(() => PackageComposer.Compose(dirs["app"], _content.Package, dirs["package"]));
        Assert.Equal($"{bundle}: the entry \"audio/click.wav\" holds {ContentFixture.AudioSize} bytes, more than the package's content.maxEntryBytes of {ContentFixture.AudioSize - 1}; no package is made", ex.Message);
        Assert.False(Directory.Exists(dirs["package"]));
        File.WriteAllText(dirs["app/settings.json"], $$"""{"content.maxEntryBytes": {{ContentFixture.AudioSize}}}""");
        PackageComposer.Compose(dirs["app"], _content.Package, dirs["package"]);
    }

    [Fact]
    public void A_bad_signing_key_file_and_a_key_given_twice_in_package_settings_are_named()
    {
        using var dirs = new TempFolder();
        File.WriteAllText(dirs["bad.pem"], "not a key");
        var error = new StringWriter();
        Assert.Equal(1, ContentToolCommand.Run(["build", _content.Source, "--out", _content.Out, "--signing-key", dirs["bad.pem"]], TextWriter.Null, error));
        Assert.Equal($"{dirs["bad.pem"]}: the signing key is not a PEM EC private key", error.ToString().Trim());

        Directory.CreateDirectory(dirs["app"]);
        File.WriteAllText(dirs["app/settings.json"], """{"game": "one", "game": "two"}""");
        var ex = Assert.Throws<ContentException>(() => PackageComposer.Compose(dirs["app"], _content.Package, dirs["package"]));
        Assert.Equal($"{dirs["app/settings.json"]}: line 1, column 17: the key \"game\" appears twice", ex.Message);
    }

    [Fact]
    public void Composing_a_package_again_leaves_what_is_right_and_replaces_only_what_changed()
    {
        // A player may run from the composed package while another player composes it again.
        using var dirs = new TempFolder();
        Directory.CreateDirectory(dirs["app/resources"]);
        File.WriteAllText(dirs["app/settings.json"], """{ "game": "one" }""");
        File.WriteAllText(dirs["app/resources/a.txt"], "a");
        string target = PackageComposer.Compose(dirs["app"], _content.Package, dirs["package"]);
        var settings = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(target, "settings.json")))!.AsObject();
        Assert.Equal("one", (string?)settings["game"]);
        // The public key is looked for by value, whatever its setting is called. The cast throws
        // on a value that is not a string, so the settings met on the way must be strings.
        Assert.Contains(settings, kv => (string?)kv.Value == ContentFixture.PublicKey);
        DateTime Written(string rel) => File.GetLastWriteTimeUtc(Path.Combine(target, rel));
        var before = Directory.EnumerateFiles(target, "*", SearchOption.AllDirectories).ToDictionary(f => Path.GetRelativePath(target, f), File.GetLastWriteTimeUtc);
        File.WriteAllText(Path.Combine(target, "resources", "stale.txt"), "old");
        Directory.CreateDirectory(Path.Combine(target, "old-folder"));

        File.WriteAllText(dirs["app/resources/a.txt"], "changed");
        PackageComposer.Compose(dirs["app"], _content.Package, target);
        Assert.Equal(before.Keys.Order(), Directory.EnumerateFiles(target, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(target, f)).Order());
        Assert.False(Directory.Exists(Path.Combine(target, "old-folder")));
        Assert.Equal("changed", File.ReadAllText(Path.Combine(target, "resources", "a.txt")));
        // An equal write time shows that a file was left alone, where equal content could also
        // come from rewriting the same bytes.
        Assert.All(before.Keys.Where(k => k != Path.Combine("resources", "a.txt")), k => Assert.Equal(before[k], Written(k)));
    }

    [Fact]
    public void Malformed_catalogs_are_refused_with_the_source_named()
    {
        var good = File.ReadAllBytes(Path.Combine(_content.Remote, ContentFiles.Catalog));
        // After the truncated first case, each one damages the good catalog by replacing text,
        // which relies on its exact layout, down to the space after a colon. If a pattern stopped
        // matching, Parse would accept the text and the test would fail, not pass unnoticed.
        var cases = new (byte[] Bytes, string Expected)[]
        {
            (good[..(good.Length / 2)], ": not valid JSON: "),
            (Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(good).Replace("\"version\": ", "\"version\": 1, \"version\": ")), "catalog http://x/catalog.json: line 4, column 17: the key \"version\" appears twice"),
            (Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(good).Replace("\"" + _content.Key("scripts") + "\"", "\"../../evil\"")), "is not a plain file name"),
            (Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(good).Replace("\"format\": 1", "\"format\": 9")), "format 9 is not supported"),
            (Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(good).Replace("\"sha256\":", "\"sha\":")), "missing member \"sha256\""),
            (Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(good).Replace("\"shipped\": true", "\"shipped\": \"yes\"")), "line 11, column 23: the value at $.bundles[0].shipped is not of the kind expected there"),
        };
        // In the last case the reported column is the one just past the value: 6 spaces of indent,
        // 11 characters for the name, colon and space, and 5 for the quoted yes make 22, so the
        // error says 23.
        foreach (var (bytes, expected) in cases)
        {
            var ex = Assert.Throws<ContentException>(() => CatalogDocument.Parse(bytes, "http://x/catalog.json"));
            Assert.Contains("http://x/catalog.json", ex.Message);
            Assert.Contains(expected, ex.Message);
        }
    }
}

/*
 * Damages asset bundles in many ways and checks that opening one gives null and a single log line
 * with the reason, not an exception or wrong data. Most tests build a good bundle with
 * WriteSmallBundle, alter its bytes, write them to a new path and open that. The index tests
 * instead assemble a zip archive by hand, so that the index can be wrong while the archive itself
 * is sound. Each attempt captures the error log anew, because the assertions expect exactly one
 * line per refusal.
 */
using System.IO.Compression;
using System.Text;
using Engine.Assets;

namespace Engine.Tests.Assets;

/// <summary>
/// The list of open bundles is static, so tests that open bundles must not run side by side.
/// </summary>
[Collection(ProcessWideState.Name)]
public sealed class BundleCorruptionTests : IDisposable
{
    private readonly TestEngine engine = new();

    public void Dispose()
    {
        // Open bundles outlive the test instance. One left behind by a failed assertion would show
        // up in OpenBundles in a later test.
        AssetBundle.UnloadAll(destroyLoadedAssets: true);
        engine.Dispose();
    }

    [Fact]
    public void A_missing_file_opens_to_null_with_a_log_line()
    {
        string path = Path.Combine(engine.Root, "res", "absent.ab");
        using var errors = new LoggedErrors();

        Assert.Null(AssetBundle.Open(path));

        Assert.Equal($"Asset bundle '{path}' could not be opened: the file does not exist", Assert.Single(errors.Lines));
    }

    [Fact]
    public void A_bundle_cut_short_at_any_length_opens_to_null_with_a_log_line()
    {
        byte[] whole = WriteSmallBundle();
        string cut = Path.Combine(engine.Root, "cut.ab");

        // Covers each proper prefix, from the empty file to one byte short of the whole.
        for (int length = 0; length < whole.Length; length++)
        {
            File.WriteAllBytes(cut, whole[..length]);
            // Disposed at the end of each pass, so the next length starts with no captured lines.
            using var errors = new LoggedErrors();
            Assert.Null(AssetBundle.Open(cut));
            string line = Assert.Single(errors.Lines);
            Assert.StartsWith($"Asset bundle '{cut}' could not be opened: ", line);
        }
    }

    [Fact]
    public void A_flipped_byte_anywhere_either_fails_to_open_with_a_log_line_or_changes_nothing_loaded()
    {
        byte[] whole = WriteSmallBundle();
        string path = Path.Combine(engine.Root, "flipped.ab");
        int refused = 0;

        for (int offset = 0; offset < whole.Length; offset++)
        {
            // Works on a copy, so each pass has exactly one damaged byte.
            byte[] damaged = (byte[])whole.Clone();
            // XOR with a nonzero value always changes the byte; for example 0x00 becomes 0x5A.
            damaged[offset] ^= 0x5A;
            File.WriteAllBytes(path, damaged);
            using var errors = new LoggedErrors();
            AssetBundle? bundle = AssetBundle.Open(path);
            if (bundle == null)
            {
                refused++;
                Assert.StartsWith($"Asset bundle '{path}' could not be opened: ", Assert.Single(errors.Lines));
                continue;
            }
            // Only bytes no reader relies on (timestamps, version-made-by) may change without a refusal.
            Assert.Equal("hello bundle", bundle.Load<TextAsset>("Assets/Resources/a.txt")!.Text);
            // The bundle opened, so both assets must decode to their exact contents; a silent
            // change would fail here.
            Assert.Equal(TestMedia.Pixels(2, 2), bundle.Load<Sprite>("Assets/Resources/b.png")!.Rgba.ToArray());
            Assert.Empty(errors.Lines);
            // The same path is used on the next pass, and a file that is still open as a bundle
            // cannot be opened again.
            bundle.Unload(destroyLoadedAssets: true);
        }
        // Without this the test could pass even if hardly any damage were noticed. For a 401-byte
        // bundle, more than 200 flips must be refused.
        Assert.True(refused > whole.Length / 2, $"only {refused} of {whole.Length} flips were refused");
    }

    [Fact]
    public void Flipping_a_byte_of_stored_asset_data_is_caught_and_named()
    {
        byte[] png = TestMedia.Png(2, 2, TestMedia.Pixels(2, 2));
        byte[] whole = WriteSmallBundle();
        // Aims at the middle of the PNG, well away from the archive's own headers. This works
        // because the writer stores the PNG uncompressed and the same pixels give the same PNG
        // bytes.
        int at = IndexOf(whole, png) + png.Length / 2;
        whole[at] ^= 0x01;
        string path = Path.Combine(engine.Root, "flipped.ab");
        File.WriteAllBytes(path, whole);
        using var errors = new LoggedErrors();

        Assert.Null(AssetBundle.Open(path));

        Assert.Contains("'Assets/Resources/b.png' does not match its CRC-32", Assert.Single(errors.Lines));
    }

    /// <summary>
    /// Each row gives a label that becomes the file name, the index text, and a fragment the log
    /// line must contain. The rows that list assets refer to the one-byte entry "assets/0" and,
    /// apart from their one fault, are valid, so the expected reason is the one reported.
    /// </summary>
    public static TheoryData<string, string, string> BadIndexes => new()
    {
        { "no index", "", "has no \"index.json\"" },
        { "not json", "{assets", "the index is malformed" },
        { "other format", """{"format": "zip", "version": 1, "assets": []}""", "not of the \"asset-bundle\" format" },
        { "newer version", """{"format": "asset-bundle", "version": 2, "assets": []}""", "index version 2 is not supported" },
        { "unknown kind", """{"format": "asset-bundle", "version": 1, "assets": [{"name": "x", "kind": "mesh", "entry": "assets/0", "size": 1, "sha256": "%SHA%"}]}""", "unknown kind 'mesh'" },
        { "missing entry", """{"format": "asset-bundle", "version": 1, "assets": [{"name": "x", "kind": "text", "entry": "assets/9", "size": 1, "sha256": "%SHA%"}]}""", "no archive entry 'assets/9'" },
        { "wrong size", """{"format": "asset-bundle", "version": 1, "assets": [{"name": "x", "kind": "text", "entry": "assets/0", "size": 2, "sha256": "%SHA%"}]}""", "the index says 2" },
        { "wrong checksum", """{"format": "asset-bundle", "version": 1, "assets": [{"name": "x", "kind": "text", "entry": "assets/0", "size": 1, "sha256": "%ZERO%"}]}""", "'x' does not match its checksum" },
        { "listed twice", """{"format": "asset-bundle", "version": 1, "assets": [{"name": "x", "kind": "text", "entry": "assets/0", "size": 1, "sha256": "%SHA%"}, {"name": "x", "kind": "text", "entry": "assets/0", "size": 1, "sha256": "%SHA%"}]}""", "lists 'x' twice" },
        { "no name", """{"format": "asset-bundle", "version": 1, "assets": [{"kind": "text", "entry": "assets/0", "size": 1, "sha256": "%SHA%"}]}""", "the index is malformed" },
    };

    [Theory]
    [MemberData(nameof(BadIndexes))]
    public void A_bad_index_opens_to_null_saying_what_is_wrong(string what, string index, string reason)
    {
        string path = Path.Combine(engine.Root, what.Replace(' ', '-') + ".ab");
        // The block closes the archive before the bundle is opened; the zip directory is only
        // written on dispose.
        using (var archive = ZipFile.Open(path, ZipArchiveMode.Create))
        {
            WriteEntry(archive, "assets/0", "x");
            // An empty index text stands for an archive with no index entry at all, not for an
            // empty entry.
            if (index.Length > 0)
            {
                // The checksum of the one-byte asset "x".
                WriteEntry(archive, "index.json", index
                    .Replace("%SHA%", "2d711642b726b04401627ca9fbac32f5c8530fb1903cc4db02258717921a4881")
                    .Replace("%ZERO%", new string('0', 64)));
            }
        }
        using var errors = new LoggedErrors();

        Assert.Null(AssetBundle.Open(path));

        Assert.Contains(reason, Assert.Single(errors.Lines));
        // A refused bundle must not stay registered as open.
        Assert.Empty(AssetBundle.OpenBundles);
    }

    [Fact]
    public void A_file_that_is_not_a_zip_archive_opens_to_null()
    {
        string path = Path.Combine(engine.Root, "text.ab");
        File.WriteAllText(path, "this is not a bundle at all, just some text");
        using var errors = new LoggedErrors();

        Assert.Null(AssetBundle.Open(path));

        Assert.StartsWith($"Asset bundle '{path}' could not be opened: ", Assert.Single(errors.Lines));
    }

    /// <summary>
    /// Writes a bundle with one text and one sprite and returns its bytes. It is never opened under
    /// its own path, so the damaged copies cannot clash with it.
    /// </summary>
    private byte[] WriteSmallBundle()
    {
        var writer = new BundleWriter();
        writer.Add("Assets/Resources/a.txt", AssetKind.Text, "hello bundle");
        writer.Add("Assets/Resources/b.png", AssetKind.Sprite, TestMedia.Png(2, 2, TestMedia.Pixels(2, 2)));
        string path = Path.Combine(engine.Root, "small.ab");
        writer.Write(path);
        return File.ReadAllBytes(path);
    }

    private static void WriteEntry(ZipArchive archive, string name, string text)
    {
        using Stream stream = archive.CreateEntry(name).Open();
        // GetBytes adds no byte order mark, so "x" is exactly one byte, as the sizes in the index
        // rows assume. The stream is closed on return, which a zip archive being created needs
        // before its next entry can be opened.
        stream.Write(Encoding.UTF8.GetBytes(text));
    }

    /// <summary>
    /// Gives the offset of the first match. It throws when there is none, also when the needle is
    /// longer than the haystack, so a change to compressed storage stops the test with a clear
    /// message.
    /// </summary>
    private static int IndexOf(byte[] haystack, byte[] needle)
    {
        for (int i = 0; i + needle.Length <= haystack.Length; i++)
        {
            if (haystack.AsSpan(i, needle.Length).SequenceEqual(needle))
            {
                return i;
            }
        }
        throw new InvalidOperationException("The PNG is not stored as is in the bundle");
    }
}

using Shell.Boot;
using Shell.Services;

namespace Shell.Tests.Boot;

public sealed class BootFilesTests
{
    public static TheoryData<string, string[], string[]> ServerLists => new()
    {
        // A non-URL header, two servers and a file line.
        { "servers\nhttps://a.example.com\nhttps://b.example.com\nres/a.ab", ["https://a.example.com", "https://b.example.com"], ["res/a.ab"] },
        // A first line that is a URL is no header; servers keep file order around file lines.
        { "https://a.example.com\nres/a.ab\nhttp://b.example.com", ["https://a.example.com", "http://b.example.com"], ["res/a.ab"] },
        // Empty: no server, the file list is that single empty line.
        { "", [], [""] },
        { " \r\n\t", [], [""] },
        // CR LF line ends and outer white space; inner empty lines stay as entries.
        { "\r\nhead\r\nhttps://a.example.com\r\n\r\nres/b.ab\r\n", ["https://a.example.com"], ["", "res/b.ab"] },
        // The prefix tests are case-sensitive and lines are not trimmed one by one.
        { "head\nHTTPS://a.example.com\n https://b.example.com\nhttps://c.example.com", ["https://c.example.com"], ["HTTPS://a.example.com", " https://b.example.com"] },
        // Only a header: no server, no file.
        { "just a header", [], [] },
    };

    [Theory]
    [MemberData(nameof(ServerLists))]
    public void Server_list_is_read_as_servers_and_package_files(string text, string[] servers, string[] files)
    {
        ServerList list = BootFiles.ParseServerList(text);

        Assert.Equal(servers, list.HttpUrls);
        Assert.Equal(files, list.FileList);
    }

    [Theory]
    [InlineData("17\r\nus2\r\n", "17", "us2")]
    [InlineData("17", "17", "cs")]
    [InlineData("17\n", "17", "cs")]
    [InlineData("17\n\nlater", "17", "cs")]
    [InlineData("18\nus1\nignored\nlines", "18", "us1")]
    [InlineData(" 19 \nx", " 19 ", "x")]
    public void Version_file_gives_version_and_server(string body, string version, string server)
    {
        VersionFile file = BootFiles.ParseVersionFile(body);

        Assert.Equal(version, file.Version);
        Assert.Equal(server, file.Server);
    }

    [Theory]
    [InlineData("1", null)]
    [InlineData("17", null)]
    [InlineData("2.0_beta-3", null)]
    [InlineData("abc", null)]
    [InlineData("12345678901234567890123456789012", null)]
    [InlineData("123456789012345678901234567890123", "more than 32")]
    [InlineData("", "empty")]
    [InlineData(" 19 ", "does not begin")]
    [InlineData("-1", "does not begin")]
    [InlineData(".hidden", "does not begin")]
    [InlineData("<!DOCTYPE html>", "does not begin")]
    [InlineData("1/../2", "holds a character")]
    [InlineData("1\\2", "holds a character")]
    [InlineData("1..", null)]
    [InlineData("1\u0000", "holds a character")]
    public void A_content_version_is_1_to_32_letters_digits_dots_underscores_and_dashes(string version, string? fault)
    {
        string? found = BootFiles.VersionFault(version);

        if (fault == null)
        {
            Assert.Null(found);
        }
        else
        {
            Assert.Contains(fault, found);
        }
    }

    [Theory]
    [InlineData("https://cdn1.example.com", "cdn1")]
    [InlineData("https://cdn1.example.com/content/v2", "cdn1")]
    [InlineData("http://127.0.0.1:8080", "127")]
    [InlineData("http://localhost:8080", "localhost")]
    [InlineData("http://localhost/res.d", "localhost")]
    [InlineData("http://localhost", "localhost")]
    public void Host_label_is_the_first_piece_of_the_host(string baseUrl, string label)
    {
        Assert.Equal(label, BootFiles.HostLabel(baseUrl));
    }

    [Fact]
    public void Version_request_path_has_32_lower_hex_digits_and_maps_back_to_its_base()
    {
        var id = Guid.NewGuid();
        string url = BootFiles.VersionFileUrl("https://cdn1.example.com/game", id, "1.2.0");

        Assert.Matches("^https://cdn1\\.example\\.com/game/rs_[0-9a-f]{32}_re/1\\.2\\.0\\.dat$", url);
        Assert.Equal("https://cdn1.example.com/game", BootFiles.BaseUrlOf(url));
    }

    [Theory]
    [InlineData("com.example.game.v_3", false)]
    [InlineData("com.example.game.v_test", false)]
    [InlineData("com.example.game.free", true)]
    [InlineData("com.example.game.v2", true)]
    [InlineData("com.example.", true)]
    public void Release_build_is_told_by_the_last_identifier_piece(string identifier, bool release)
    {
        Assert.Equal(release, CommonUtil.IsReleaseIdentifier(identifier));
    }
}

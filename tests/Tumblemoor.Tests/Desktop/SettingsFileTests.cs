using Tumblemoor.Tests.Support;
using Tumblemoor.Services;

namespace Tumblemoor.Tests.Desktop;

[Collection(ProcessStateCollection.Name)]
public sealed class SettingsFileTests : IDisposable
{
    readonly DirectoryInfo program = Directory.CreateTempSubdirectory("tumblemoor-settings-program-");
    readonly DirectoryInfo data = Directory.CreateTempSubdirectory("tumblemoor-settings-data-");
    static readonly Func<string, string?> NoEnvironment = _ => null;

    void Write(DirectoryInfo dir, string json) => File.WriteAllText(Path.Combine(dir.FullName, SettingsFile.FileName), json);

    [Fact]
    public void The_shipped_file_loads_and_builds_the_store_page()
    {
        var shipped = SettingsFile.Load(AppContext.BaseDirectory, null, NoEnvironment);
        Assert.Equal("", shipped.Analytics.Endpoint);
        Assert.StartsWith("https://", shipped.Feedback.FormUrl);
        Assert.Matches(@"^https://[^/]+/store/apps/details\?id=com\.Brindlewop\.Tumblemoor$", shipped.StorePageUrl);
        Assert.NotEqual("", shipped.Ads.BannerUnitId);
        // The shipped ads ids are of the forms the ads service checks.
        Assert.True(Tumblemoor.Game.Platform.AdUnitIds.IsAppId(shipped.Ads.AppId));
        Assert.All(new[] { shipped.Ads.BannerUnitId, shipped.Ads.RewardedUnitId, shipped.Ads.InterstitialUnitId },
            id => Assert.True(Tumblemoor.Game.Platform.AdUnitIds.IsUnitId(id)));
        Assert.Equal((true, 0.8, 1.0), (shipped.Ads.TestMode, shipped.Ads.LoadSeconds, shipped.Ads.FillRate));
    }

    [Fact]
    public void The_data_folder_copy_overrides_the_shipped_file_and_the_environment_overrides_both()
    {
        Write(program, """{ "store": { "host": "a.example.com" }, "feedback": { "formUrl": "https://a.example.com/form" }, "ads": { "appId": "ship~0000000001", "testMode": true } }""");
        Write(data, """{ "store": { "host": "b.example.com" }, "ads": { "appId": "user~0000000002" } }""");
        var env = new Dictionary<string, string>
        {
            ["TUMBLEMOOR_ADS_APP_ID"] = "env~0000000003",
            ["TUMBLEMOOR_ADS_TEST_MODE"] = "False",
            ["TUMBLEMOOR_ANALYTICS_API_KEY"] = new string('a', 32),
            // Plain http only to this machine: a collector a developer runs locally.
            ["TUMBLEMOOR_ANALYTICS_ENDPOINT"] = "http://127.0.0.1:8080/batch",
        };
        var s = SettingsFile.Load(program.FullName, data.FullName, k => env.GetValueOrDefault(k));
        Assert.Equal("b.example.com", s.Store.Host);
        Assert.Equal("https://a.example.com/form", s.Feedback.FormUrl);
        Assert.Equal("env~0000000003", s.Ads.AppId);
        Assert.False(s.Ads.TestMode);
        Assert.Equal(new string('a', 32), s.Analytics.ApiKey);
        Assert.Equal("http://127.0.0.1:8080/batch", s.Analytics.Endpoint);
    }

    [Theory]
    [InlineData("""{ "analytics": { "apiKey": "ABCDEF0123456789abcdef0123456789" } }""", "analytics.apiKey must be 32 lowercase hexadecimal characters, not \"ABCD…\"")]
    [InlineData("""{ "analytics": { "apiKey": "0123456789abcdef" } }""", "analytics.apiKey must be 32 lowercase hexadecimal characters, not \"0123…\"")]
    [InlineData("""{ "analytics": { "endpoint": "http://collect.example.com/batch" } }""", "analytics.endpoint must be an https URL")]
    [InlineData("""{ "feedback": { "formUrl": "javascript:alert(1)" } }""", "feedback.formUrl must be an https URL")]
    [InlineData("""{ "store": { "host": "store example" } }""", "store.host must be a host name")]
    [InlineData("""{ "ads": { "bannerUnitId": "has space" } }""", "ads.bannerUnitId must be a unit id")]
    [InlineData("""{ "ads": { "appId": "pub-test/1000000001" } }""", "ads.appId must be an application id")]
    [InlineData("""{ "ads": { "testMode": "yes" } }""", "ads.testMode must be true or false")]
    [InlineData("""{ "ads": { "bannerUnitId": 7 } }""", "ads.bannerUnitId must be a text")]
    [InlineData("""{ "ads": { "banner": "x" } }""", "ads.banner is not a setting")]
    [InlineData("""{ "ads": { "fillRate": 1.5 } }""", "ads.fillRate must be a number from 0 to 1")]
    [InlineData("""{ "ads": { "loadSeconds": "soon" } }""", "ads.loadSeconds must be a number of seconds")]
    [InlineData("""{ "analytics": { "apiKey": "0123456789abcdef0123456789abcdef" """, "not valid JSON")]
    public void A_bad_value_is_refused_with_the_file_and_field_and_never_more_than_four_characters_of_the_key(string json, string message)
    {
        Write(data, json);
        var e = Assert.Throws<SettingsException>(() => SettingsFile.Load(AppContext.BaseDirectory, data.FullName, NoEnvironment));
        Assert.StartsWith(Path.Combine(data.FullName, SettingsFile.FileName) + ": ", e.Message);
        Assert.Contains(message, e.Message);
        Assert.DoesNotContain("456789", e.Message);
    }

    [Theory]
    // The key in a refused endpoint's query, or a password in its user part, is not shown.
    [InlineData("analytics", "endpoint", "http://collect.example.com/batch?api_key=0123456789abcdef0123456789abcdef", "\"http://collect.example.com/batch?…\"")]
    [InlineData("analytics", "endpoint", "http://collect example.com/b?api_key=0123456789abcdef0123456789abcdef", "\"http://collect example.com/b?…\"")]
    [InlineData("feedback", "formUrl", "https://me:0123456789abcdef@forms.example.com/f", "\"https://…@forms.example.com/f\"")]
    // Control characters are escaped: nothing reaches the terminal raw.
    [InlineData("ads", "noFillMessage", "red\u001b[31m alert\r\nsecond line\u202e", "\"red\\u001b[31m alert\\r\\nsecond line\\u202e\"")]
    public void A_bad_value_is_quoted_short_escaped_and_without_its_secrets(string section, string field, string value, string quoted)
    {
        Write(data, $$"""{ "{{section}}": { "{{field}}": {{System.Text.Json.JsonSerializer.Serialize(value)}} } }""");
        var e = Assert.Throws<SettingsException>(() => SettingsFile.Load(AppContext.BaseDirectory, data.FullName, NoEnvironment));
        Assert.StartsWith($"{Path.Combine(data.FullName, SettingsFile.FileName)}: {section}.{field} must be ", e.Message);
        Assert.EndsWith(", not " + quoted, e.Message);
        Assert.DoesNotContain("456789", e.Message);
        Assert.DoesNotContain(e.Message, c => char.IsControl(c) || c == '\u202e');
    }

    [Fact]
    public void A_long_value_is_shown_only_up_to_a_short_length_and_a_long_file_is_refused_unread()
    {
        var e = Assert.Throws<SettingsException>(() => SettingsFile.Load(AppContext.BaseDirectory, null,
            k => k == "TUMBLEMOOR_FEEDBACK_FORM_URL" ? new string('x', 5_000_000) : null));
        Assert.Equal($"environment variable TUMBLEMOOR_FEEDBACK_FORM_URL: feedback.formUrl must be an https URL, not \"{new string('x', SettingsFile.QuotedLength)}…\"", e.Message);

        Write(data, "{ \"store\": { \"host\": \"" + new string('a', SettingsFile.MaxFileBytes) + "\" } }");
        e = Assert.Throws<SettingsException>(() => SettingsFile.Load(AppContext.BaseDirectory, data.FullName, NoEnvironment));
        Assert.Equal($"{Path.Combine(data.FullName, SettingsFile.FileName)}: is longer than a settings file may be (64 KB)", e.Message);
    }

    [Fact]
    public void A_named_pipe_or_a_device_in_the_settings_file_s_place_is_refused_unopened()
    {
        if (!OperatingSystem.IsLinux()) return;
        var path = Path.Combine(data.FullName, SettingsFile.FileName);
        System.Diagnostics.Process.Start("mkfifo", path)!.WaitForExit();
        var e = Assert.Throws<SettingsException>(() => SettingsFile.Load(AppContext.BaseDirectory, data.FullName, NoEnvironment));
        Assert.Equal($"{path}: is not a regular file (a device, a named pipe or a socket), not a settings file; move it away", e.Message);

        File.Delete(path);
        File.CreateSymbolicLink(path, "/dev/zero");
        Assert.Contains("not a regular file", Assert.Throws<SettingsException>(() => SettingsFile.Load(AppContext.BaseDirectory, data.FullName, NoEnvironment)).Message);
    }

    [Fact]
    public void A_folder_in_the_settings_file_s_place_ends_the_program_with_exit_code_two()
    {
        Directory.CreateDirectory(Path.Combine(data.FullName, SettingsFile.FileName));
        var err = new StringWriter();
        var saved = Console.Error;
        Console.SetError(err);
        int code;
        try { code = Program.Main(["--headless", "--frames", "1", "--data-dir", data.FullName]); }
        finally { Console.SetError(saved); }
        Assert.Equal(2, code);
        Assert.Contains($"{Path.Combine(data.FullName, SettingsFile.FileName)}: is a folder, not a settings file", err.ToString());
    }

    [Fact]
    public void A_bad_environment_variable_is_named_in_the_message()
    {
        var e = Assert.Throws<SettingsException>(() => SettingsFile.Load(AppContext.BaseDirectory, null,
            k => k == "TUMBLEMOOR_ANALYTICS_API_KEY" ? "secretsecretsecret" : null));
        Assert.Equal("environment variable TUMBLEMOOR_ANALYTICS_API_KEY: analytics.apiKey must be 32 lowercase hexadecimal characters, not \"secr…\"", e.Message);
    }

    [Fact]
    public void The_program_ends_with_exit_code_two_on_a_bad_settings_file_and_writes_nothing()
    {
        Write(data, """{ "feedback": { "formUrl": "ftp://forms.example.com" } }""");
        var err = new StringWriter();
        var saved = Console.Error;
        Console.SetError(err);
        int code;
        try { code = Program.Main(["--headless", "--frames", "1", "--data-dir", data.FullName]); }
        finally { Console.SetError(saved); }
        Assert.Equal(2, code);
        Assert.Contains("feedback.formUrl must be an https URL", err.ToString());
        Assert.False(File.Exists(Path.Combine(data.FullName, "preferences.json")));
    }

    public void Dispose()
    {
        program.Delete(recursive: true);
        data.Delete(recursive: true);
    }
}

/*
 * Tests the account and user look-up calls over HTTP, and the reading of the server's command
 * line. The account tests share one running backend and its data, so each logs in with new devices
 * and puts a random part into the names that must be free. They change an account through one call
 * and read it back through another, so what they check is what the server stored. The command line
 * tests call the parser directly and need no server.
 */
using Zorvane.Backend;

namespace Zorvane.Server.Tests;

public sealed class AccountTests(SharedServer shared) : IClassFixture<SharedServer>
{
    private readonly BackendServer m_server = shared.Server;

    [Fact]
    public async Task A_new_account_has_a_generated_name_and_an_empty_wallet()
    {
        var session = await m_server.LoginAsync();
        var account = await m_server.CallAsync<AccountAnswer>(HttpMethod.Get, "account", token: session.Token);

        Assert.Equal(session.UserId, account.User.Id);
        Assert.StartsWith("user_", account.User.Username, StringComparison.Ordinal);
        Assert.Equal("", account.User.DisplayName);
        // The wallet is itself a JSON text, so an empty one is "{}" and not an empty string.
        Assert.Equal("{}", account.Wallet);
    }

    [Fact]
    public async Task An_update_changes_the_fields_given_and_keeps_the_empty_ones()
    {
        var session = await m_server.LoginAsync();
        // Builds a name of mixed case, such as "Racer1A2B3C4D", so the test can tell the user
        // name, stored in lower case, from the display name, which keeps its case.
        var name = "Racer" + Guid.NewGuid().ToString("N")[..8].ToUpperInvariant();
        await m_server.CallAsync<EmptyAnswer>(HttpMethod.Put, "account",
            $$"""{"username":"{{name}}","display_name":"{{name}}","avatar_url":"pilot_red|red|kart_tuto|tuto","lang_tag":"fr-FR","location":"FR","timezone":"Central European Standard Time"}""",
            token: session.Token);
        // Empty names mean no change, while the avatar and the time zone carry new values; one
        // request thus shows both rules.
        await m_server.CallAsync<EmptyAnswer>(HttpMethod.Put, "account",
            """{"username":"","display_name":"","avatar_url":"pilot_blue|blue|kart|red","lang_tag":"fr-FR","location":"FR","timezone":"CET"}""", token: session.Token);

        var user = (await m_server.CallAsync<AccountAnswer>(HttpMethod.Get, "account", token: session.Token)).User;
        Assert.Equal(name.ToLowerInvariant(), user.Username);
        Assert.Equal(name, user.DisplayName);
        Assert.Equal("pilot_blue|blue|kart|red", user.AvatarUrl);
        Assert.Equal(("fr-FR", "FR", "CET"), (user.LangTag, user.Location, user.Timezone));
    }

    [Fact]
    public async Task A_user_name_is_unique_whatever_its_case()
    {
        var first = await m_server.LoginAsync();
        var second = await m_server.LoginAsync();
        // The name is all lower case, so the upper-case form sent by the second account differs in
        // every letter and conflicts only if case is ignored.
        var name = "taken" + Guid.NewGuid().ToString("N")[..8];
        await m_server.CallAsync<EmptyAnswer>(HttpMethod.Put, "account", $$"""{"username":"{{name}}"}""", token: first.Token);

        await m_server.FailAsync(ErrorCode.ALREADY_EXISTS, HttpMethod.Put, "account", $$"""{"username":"{{name.ToUpperInvariant()}}"}""", token: second.Token);
        // Setting one's own name again is no conflict.
        await m_server.CallAsync<EmptyAnswer>(HttpMethod.Put, "account", $$"""{"username":"{{name}}"}""", token: first.Token);
    }

    /// <summary>
    /// The capital in the second case shows that forbidden names are matched whatever their case.
    /// </summary>
    [Theory]
    [InlineData("admin")]
    [InlineData("Moderator")]
    public async Task A_forbidden_user_name_is_refused_with_its_message(string name)
    {
        var session = await m_server.LoginAsync();
        var error = await m_server.FailAsync(ErrorCode.INVALID_ARGUMENT, HttpMethod.Put, "account", $$"""{"username":"{{name}}","display_name":"{{name}}"}""", token: session.Token);
        Assert.Contains("USERNAME_FORBIDDEN", error.Message, StringComparison.Ordinal);
        // The refused request also carried a display name. It must still be empty, so a refusal
        // changes none of the fields.
        Assert.Equal("", (await m_server.CallAsync<AccountAnswer>(HttpMethod.Get, "account", token: session.Token)).User.DisplayName);
    }

    [Fact]
    public async Task Users_by_ids_answer_the_known_ones_in_order_and_take_an_empty_list()
    {
        var first = await m_server.LoginAsync();
        var second = await m_server.LoginAsync();
        // The ids are asked for in the reverse of the order the accounts were made, so an answer
        // sorted by age would fail. The unknown id is left out without an error.
        var users = await m_server.CallAsync<UserList>(HttpMethod.Post, "users",
            $$"""{"ids":["{{second.UserId}}","nobody","{{first.UserId}}"]}""", token: first.Token);
        Assert.Equal([second.UserId, first.UserId], users.Users.Select(u => u.Id));

        Assert.Empty((await m_server.CallAsync<UserList>(HttpMethod.Post, "users", """{"ids":[]}""", token: first.Token)).Users);
    }
}

public sealed class ServerCommandLineTests
{
    /// <summary>
    /// Each row holds the arguments, whether they parse, and a text. For a failure the text is the
    /// exact error; for a success it is the options as ServerOptionsText writes them, or empty to
    /// have only the settings file checked.
    /// </summary>
    public static TheoryData<string[], bool, string> Cases => new()
    {
        { [], true, ServerOptionsText(new Zorvane.Server.Backend.ServerOptions()) },
        { ["--urls", "http://0.0.0.0:8080", "--data", "/tmp/z", "--verbose"], true, "http://0.0.0.0:8080 /tmp/z  True" },
        { ["--settings", "/tmp/s.json"], true, "" },
        { ["--urls"], false, "--urls takes a value" },
        { ["--port", "1"], false, "unknown argument '--port'" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_server_reads_its_command_line(string[] args, bool ok, string expected)
    {
        Assert.Equal(ok, Program.TryParse(args, out var options, out var error));
        if (!ok)
            Assert.Equal(expected, error);
        else if (expected != "")
            Assert.Equal(expected, ServerOptionsText(options));
        else
            Assert.Equal("/tmp/s.json", options.SettingsFile);
    }

    /// <summary>
    /// Options that are not set print as nothing but keep their blanks, which is why an expected
    /// text has two blanks between the data folder and True when no settings file is given.
    /// </summary>
    private static string ServerOptionsText(Zorvane.Server.Backend.ServerOptions o) => $"{o.Urls} {o.DataFolder} {o.SettingsFile} {o.Verbose}";

    [Fact]
    public void The_default_data_folder_is_zorvane_in_the_user_data_folder_and_the_default_address_loopback()
    {
        // Only the last part of the path is compared, since the folder above it depends on the
        // user and the platform.
        var folder = Zorvane.Server.Backend.DataFolder.Default();
        Assert.Equal("Zorvane", Path.GetFileName(folder));
        Assert.StartsWith("http://127.0.0.1:", Zorvane.Server.Backend.ServerOptions.DefaultUrls, StringComparison.Ordinal);
    }
}

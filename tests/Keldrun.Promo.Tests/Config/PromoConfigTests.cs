/*
 * Checks how the promo settings are read, using the shipped file as the starting point. The
 * mistake tests parse that file, change one value and read the result back, so a rejection can
 * only come from that change. Parse throws a FormatException on bad content, while Load logs an
 * error and returns the default settings.
 */
using System.Text.Json.Nodes;
using Keldrun.Engine.Logging;
using Keldrun.Game.Promo;
using Keldrun.Promo.Tests.Support;

namespace Keldrun.Promo.Tests.Config;

public sealed class PromoConfigTests
{
    /// <summary>
    /// Parsed afresh on each call, so a change made by one case does not reach the next.
    /// </summary>
    private static JsonObject Shipped() => JsonNode.Parse(File.ReadAllText(PromoConfig.DefaultPath))!.AsObject();

    [Fact]
    public void The_shipped_file_has_the_makers_39_accounts_and_leaves_the_servers_to_the_app()
    {
        var log = new Logger();
        var config = PromoConfig.Load(PromoConfig.DefaultPath, log);
        Assert.DoesNotContain(log.Recent, l => l.Level != LogLevel.Info);
        Assert.Equal(39, config.Accounts.Count);
        Assert.Equal(config.Accounts[0].code, config.Account);
        Assert.Equal("", config.RegionalServer);
        Assert.Contains(config.Accounts, a => a.server == account_type.global_account);
    }

    /// <summary>
    /// The second value is JSON text, which is why strings carry their own inner quotes. A links or
    /// accounts row replaces that whole section, not one entry in it.
    /// </summary>
    public static TheoryData<string, string> Mistakes() => new()
    {
        { "regional_server", "\"ftp://promo.example/\"" },
        { "global_server", "\"http://promo.example/global\"" },
        { "geo_server", "\"http://geo.example/?key=1\"" },
        { "account", "\"nosuch\"" },
        { "screen_type", "\"portrait\"" },
        { "colour", "\"blue\"" },
        { "accounts", "[]" },
        { "links", "{\"privacy_link\":\"javascript:alert(1)\"}" },
        { "links", "{\"ios_rate_app\":\"12ab\"}" },
        { "links", "{\"plate_form\":\"ios\"}" },
        { "accounts", "[{\"code\":\"KD\",\"server\":\"local_account\"}]" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void A_mistake_is_logged_with_its_place_and_the_whole_file_gives_way_to_the_defaults(string setting, string json)
    {
        var doc = Shipped();
        doc[setting] = JsonNode.Parse(json);
        using var temp = new TempFolder();
        var path = temp.Write("promo.json", doc.ToJsonString());
        var log = new Logger();
        var config = PromoConfig.Load(path, log);
        Assert.Equal(new PromoConfig().Account, config.Account);
        // The defaults hold one account and the shipped file 39, so a single account shows that
        // nothing of the rejected file was kept.
        Assert.Single(config.Accounts);
        var error = Assert.Single(log.Recent, l => l.Level == LogLevel.Error).Text;
        Assert.Contains(path, error);
    }

    /// <summary>
    /// The cases are upper case, one character, eleven characters, and a second row that repeats
    /// the code kd of the first.
    /// </summary>
    [Theory]
    [InlineData(0, "kd", "KD")]
    [InlineData(0, "kd", "k")]
    [InlineData(0, "kd", "toolongcode")]
    [InlineData(1, "kdgames", "kd")]
    public void Account_codes_are_two_to_seven_lower_case_letters_and_digits_and_unique(int row, string shipped, string code)
    {
        var doc = Shipped();
        // Pins the row being edited: if the shipped accounts were reordered, the duplicate case
        // might no longer make a duplicate.
        Assert.Equal(shipped, (string?)doc["accounts"]![row]!["code"]);
        doc["accounts"]![row]!["code"] = code;
        Assert.Throws<FormatException>(() => PromoConfig.Parse(doc.ToJsonString()));
    }

    [Fact]
    public void A_missing_or_broken_file_gives_the_defaults_and_one_error()
    {
        using var temp = new TempFolder();
        var log = new Logger();
        Assert.Equal(new PromoConfig().Account, PromoConfig.Load(Path.Combine(temp.Path, "none.json"), log).Account);
        Assert.Equal(new PromoConfig().Account, PromoConfig.Load(temp.Write("promo.json", "{ \"accounts\": [ "), log).Account);
        // Both loads write to the same log, so two errors mean one for each.
        Assert.Equal(2, log.Recent.Count(l => l.Level == LogLevel.Error));
    }
}

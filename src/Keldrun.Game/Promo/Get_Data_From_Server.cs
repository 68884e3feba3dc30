using System.Collections;
using Keldrun.Engine.Core;
using Keldrun.Engine.Rendering;
using Keldrun.Game.Platform;
using Keldrun.Game.Scenes;
using Keldrun.Game.State;

namespace Keldrun.Game.Promo;

/// <summary>
/// The cross-promotion client on the ads object: at creation it tags its object "ads_obj",
/// keeps it across scene loads and starts the launch's downloads (country, interstitial links,
/// first picture, native list, top-new-games list) side by side as timed routines. Requests
/// run off the main thread; a routine looks once a frame whether its answer is there. Only the
/// country is stored; every list lives in memory for the run.
/// </summary>
public sealed class Get_Data_From_Server : Component
{
    public const string AdsObjectTag = "ads_obj";
    public const string FallbackCountry = "Pakistan";
    public const string DefaultNativeName = "Enjoy New Game";

    // designer settings
    public string account_is = "";
    public account_type account_nature_is = account_type.local_account;
    public screen_type screen_type_is = screen_type.landscape;
    public int total_inst_ads = 8;
    public int how_many_inst_games_have_to_fetch = 4;
    public int total_native_ads = 5;
    public int how_many_native_games_have_to_fetch = 5;

    // working state
    public string account_name_is = "";
    public string my_package_id = "";
    public string inst_images_account_string = "";
    public string inst_links_account_string = "";
    public string native_links_account_string = "";
    public string native_images_account_string = "";
    public string[] inst_links = Array.Empty<string>();
    public Texture2D?[] Inst_images = Array.Empty<Texture2D?>();
    public string[] top_new_games_links = Array.Empty<string>();
    public string[] native_game_id = Array.Empty<string>();
    public string[] native_game_id_part1 = Array.Empty<string>();
    public string[] native_game_id_part2 = Array.Empty<string>();
    public string[] native_links = Array.Empty<string>();
    public string[] native_names = Array.Empty<string>();
    public Texture2D?[] native_images = Array.Empty<Texture2D?>();
    public int NativeGamesDownloaded = 1;
    public int dummy_inst_var;

    private PromoConfig _config = new();
    private IWebRequests? _web;
    private static readonly WaitForSecondsRealtime OneSecond = new(1f);

    private GameSession.CrossPromotionState Shared => World.Session.Get_Data_From_Server;

    protected override void Awake()
    {
        var context = GameContext.Of(World);
        _config = context?.Promo ?? new PromoConfig();
        _web = context?.Platform.Web;
        if (account_is.Length == 0) account_is = _config.Account;
        if (context != null) screen_type_is = _config.ScreenType;

        my_package_id = World.App.Identifier;
        GameObject.Tag = AdsObjectTag;
        reassign_string();
        World.DontDestroyOnLoad(GameObject);

        inst_links = Slots(how_many_inst_games_have_to_fetch + 1);
        Inst_images = new Texture2D?[how_many_inst_games_have_to_fetch + 1];
        top_new_games_links = Slots(total_inst_ads + 1);
        native_game_id = Slots(total_native_ads + 1);
        native_game_id_part1 = Slots(total_native_ads + 1);
        native_game_id_part2 = Slots(total_native_ads + 1);
        native_links = Slots(total_native_ads + 1);
        native_names = Slots(total_native_ads + 1);
        native_images = new Texture2D?[total_native_ads + 1];

        if (_web == null)
        {
            // a run without an HTTP client at all (a bare test world) has no cross-promotion;
            // a run that is merely offline still asks, and its requests fail as the player's would
            World.Log.Info("Cross-promotion: this run has no HTTP client; nothing is downloaded");
            return;
        }
        StartCoroutine(LookUpCountry());
        StartCoroutine(DownloadNativeList());
        StartCoroutine(DownloadTopNewGames());
        Shared.inst_random_no = World.Random.Range(1, total_inst_ads + 1);
        inst_images_account_string += Shared.inst_random_no + ".jpg";
        StartCoroutine(DownloadInstLinks());
        StartCoroutine(DownloadInstPicture());
        Shared.native_random_no = 1;
    }

    protected override void OnDisable() => StopAllCoroutines();

    protected override void OnDestroy() => StopAllCoroutines();

    // --- what the house ads and the top-new-games button read ---------------------------

    public string get_inst_link(int temp) =>
        temp >= 0 && temp < inst_links.Length ? inst_links[temp] : "";

    public Texture2D? get_inst_image(int temp) =>
        temp >= 0 && temp < Inst_images.Length ? Inst_images[temp] : null;

    public string get_me_random_inst_link()
    {
        if (top_new_games_links.Length < 2) return "";
        return top_new_games_links[World.Random.Range(1, top_new_games_links.Length)];
    }

    /// <summary>After each house interstitial: the next picture, until the launch has its four.</summary>
    public void check_more_inst_images()
    {
        reassign_string();
        if (Shared.inst_counter >= how_many_inst_games_have_to_fetch) return;
        if (Shared.inst_random_no >= total_inst_ads) Shared.inst_random_no = 0;
        Shared.inst_random_no += 1;
        inst_images_account_string += Shared.inst_random_no + ".jpg";
        StartCoroutine(DownloadInstPicture());
    }

    /// <summary>
    /// The account's addresses. The picture folder comes from <see cref="account_nature_is"/>
    /// before the account is looked up, so the first call of a launch uses the designer's server
    /// for it and every later call the account's.
    /// </summary>
    public void reassign_string()
    {
        string folder = screen_type_is == screen_type.landscape ? "inst/" : "potrait/inst/";
        inst_images_account_string = Base(account_nature_is) + folder;
        inst_links_account_string = Base(account_nature_is) + folder + "inst_links.html";
        var row = _config.Row(account_is);
        account_name_is = row.code;
        account_nature_is = row.server;
        native_links_account_string = Base(account_nature_is) + my_package_id + "/links.html";
    }

    /// <summary>The next native games' texts (and, each in its own routine, their icons), one second apart.</summary>
    public IEnumerator CallToDownloadNativeLinksAndNativeImages(int ToDownload)
    {
        if (NativeGamesDownloaded >= how_many_native_games_have_to_fetch + 1) yield break;
        int from = NativeGamesDownloaded;
        for (int i = from; i <= from + ToDownload - 1; i++)
        {
            if (i >= native_game_id.Length) yield break;
            if (native_game_id_part2[i].Length == 0)
            {
                if (native_game_id[i].Length > 0)
                    World.Log.Warning($"Cross-promotion: native game '{native_game_id[i]}' has no folder part (it needs two dashes); skipped");
                continue;
            }
            var request = Get(NativeAddress(i, ".html"), picture: false);
            while (!request.IsDone) yield return null;
            if (!Succeeded(request)) continue;
            var pieces = PromoText.SplitList(request.Text);
            if (pieces.Length == 0)
            {
                LogFailure(request.Url, "the text is empty");
                continue;
            }
            native_links[i] = pieces[0];
            native_names[i] = pieces.Length > 1 ? pieces[1] : DefaultNativeName;
            Shared.native_random_no = i;
            StartCoroutine(DownloadNativeIcon());
            yield return OneSecond;
        }
    }

    // --- the launch's downloads ----------------------------------------------------------

    private IEnumerator LookUpCountry()
    {
        var request = Get(GeoAddress(), picture: false);
        while (!request.IsDone) yield return null;
        if (!Succeeded(request))
        {
            World.Prefs.SetString(PrefKeys.WhichCountry, FallbackCountry);
            yield break;
        }
        // the answer is split, not parsed, but it must be the JSON it claims to be: an error page
        // served with 200 would otherwise put a piece of its markup in the store as the country
        if (!IsJsonObject(request.Text))
        {
            LogFailure(request.Url, "the answer is not a JSON object; the country is kept");
            yield break;
        }
        var pieces = PromoText.SplitGeo(request.Text);
        if (pieces.Length < 5)
        {
            LogFailure(request.Url, $"the answer has {pieces.Length} pieces, fewer than five; the country is kept");
            yield break;
        }
        World.Prefs.SetString(PrefKeys.WhichCountry, pieces[4]);
    }

    private IEnumerator DownloadInstLinks()
    {
        var request = Get(inst_links_account_string, picture: false);
        while (!request.IsDone) yield return null;
        if (!Succeeded(request)) yield break;
        var entries = PromoText.SplitList(request.Text);
        int k = Shared.inst_random_no - 1;
        while (dummy_inst_var < how_many_inst_games_have_to_fetch)
        {
            int slot = dummy_inst_var + 1;
            if (k >= total_inst_ads) k = 0;
            if (k >= entries.Length || slot >= inst_links.Length) break;
            inst_links[slot] = entries[k];
            dummy_inst_var++;
            k++;
        }
    }

    private IEnumerator DownloadInstPicture()
    {
        var request = Get(inst_images_account_string, picture: true);
        while (!request.IsDone) yield return null;
        if (!Succeeded(request)) yield break;
        Shared.inst_counter += 1;
        if (Shared.inst_counter < Inst_images.Length)
            Inst_images[Shared.inst_counter] = request.Picture!.ToTexture("promo_inst_" + Shared.inst_counter);
    }

    private IEnumerator DownloadNativeList()
    {
        var request = Get(native_links_account_string, picture: false);
        while (!request.IsDone) yield return null;
        if (!Succeeded(request)) yield break;
        var ids = PromoText.SplitList(request.Text);
        for (int i = 0; i < total_native_ads && i < ids.Length; i++) native_game_id[i + 1] = ids[i];
        for (int slot = 1; slot < native_game_id.Length; slot++)
            (native_game_id_part1[slot], native_game_id_part2[slot]) = PromoText.CutNativeId(native_game_id[slot]);
        StartCoroutine(CallToDownloadNativeLinksAndNativeImages(2));
    }

    private IEnumerator DownloadNativeIcon()
    {
        int n = Shared.native_random_no;
        native_images_account_string = NativeAddress(n, ".jpg");
        var request = Get(native_images_account_string, picture: true);
        while (!request.IsDone) yield return null;
        if (Succeeded(request))
        {
            NativeGamesDownloaded += 1;
            native_images[n] = request.Picture!.ToTexture("promo_native_" + n);
            Shared.native_counter += 1;
        }
        reassign_string();
    }

    private IEnumerator DownloadTopNewGames()
    {
        var request = Get(inst_links_account_string, picture: false);
        while (!request.IsDone) yield return null;
        if (!Succeeded(request)) yield break;
        var entries = PromoText.SplitAtCommas(request.Text);
        for (int i = 0; i < total_inst_ads && i < entries.Length; i++) top_new_games_links[i + 1] = entries[i];
    }

    // --- requests -------------------------------------------------------------------------

    private string Base(account_type server) => server == account_type.local_account ? _config.RegionalServer : _config.GlobalServer;

    private string GeoAddress() => _config.GeoServer.Length == 0 ? "" : _config.GeoServer + "json/";

    // the identifier's parts come from the server: escaped, they can only name a file, never climb out of a folder
    private string NativeAddress(int slot, string extension) =>
        Base(account_nature_is) + Uri.EscapeDataString(native_game_id_part2[slot]) + "/" + Uri.EscapeDataString(native_game_id_part1[slot]) + extension;

    private WebDownload Get(string url, bool picture)
    {
        if (!World.App.InternetReachable) return WebDownload.Failed(url, "no internet connection");
        if (!Uri.TryCreate(url, UriKind.Absolute, out _)) return WebDownload.Failed(url, "no server address is set");
        if (_web == null) return WebDownload.Failed(url, "this run has no HTTP client");
        return picture ? _web.GetPicture(url) : _web.GetText(url);
    }

    /// <summary>True for a good answer; a failed one is logged here, once.</summary>
    private bool Succeeded(WebDownload request)
    {
        if (request.Succeeded) return true;
        LogFailure(request.Url, request.Error ?? "failed");
        return false;
    }

    private void LogFailure(string url, string why) =>
        World.Log.Warning($"Cross-promotion download {(url.Length == 0 ? "(no address)" : url)} failed: {why}");

    private static bool IsJsonObject(string text)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(text);
            return doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object;
        }
        catch (System.Text.Json.JsonException)
        {
            return false;
        }
    }

    private static string[] Slots(int count)
    {
        var a = new string[count];
        Array.Fill(a, "");
        return a;
    }
}

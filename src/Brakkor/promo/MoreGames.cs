using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Brakkor.Common;
using Brakkor.Platform.Input;
using Brakkor.Platform.Net;
using Brakkor.Platform.Scenes;
using Brakkor.Platform.Store;
using Brakkor.Platform.Time;

namespace Brakkor.Promo;

/// <summary>
/// The more-games panel. It asks the cross-promotion service for the list of the studio's other games at
/// most once a day (the first opening of a day, and again until one answer has been read), keeps the
/// last answer in the store, and 0.4 s after reading an answer makes one tile per game, from the resource
/// "GameDetail". The request has a time limit and is dropped, connection and all, when the panel goes.
/// </summary>
public sealed class MoreGames : Part
{
    public static MoreGames? inst;

    /// <summary>Seconds the list request may take, answer and all.</summary>
    public const float RequestTimeLimit = 15f;

    /// <summary>The most tiles the panel makes: a longer list is cut (it scrolls, but nobody reads 5,000 games,
    /// and every tile loads an icon).</summary>
    public const int MaxGames = 30;

    /// <summary>How much of an answer the log keeps.</summary>
    public const int LoggedAnswerLength = 300;

    public string privecyPolicyLink = PromoAddresses.DefaultPrivacyPolicy;
    public SceneObject? content;
    public SceneObject? errorText;
    public SceneObject? loaderImage;
    public string myPackageName = StorePage.BrakkorPackageId;
    public string ServiceURL = PromoAddresses.DefaultService;
    public string currentDate = "";
    public string url = "";
    public List<string> gameName = new();
    public List<string> gameDescription = new();
    public List<string> gameLink = new();
    public List<string> iconImageLink = new();

    SavedData _saved = null!;
    readonly CancellationTokenSource _request = new();

    protected override void OnCreate()
    {
        inst = this;
        Game.BackKey.Add(this, BackLayer.Panel, () => { DestroyThis(); return true; }); // back closes the panel
    }

    /// <summary>The panel is closed or the game ends: an answer still on its way is not waited for.</summary>
    protected override void OnDestroy() => _request.Cancel();

    protected override void OnStart()
    {
        _saved = new SavedData(Store);
        currentDate = Today();
        if (currentDate != Store.GetString(Prefs.OpenDate))
        {
            if (Game.Network.IsReachable) StartRoutine(WaitForRequest());
            else
            {
                loaderImage?.SetActive(false);
                errorText?.SetActive(true);
            }
            Log.Error("Load From server");
        }
        else
        {
            Log.Error("Load local");
            Processjson(_saved.jsonDataString);
        }
        content = Owner.GetChild(0).GetChild(0).GetChild(0);
    }

    protected override void OnFrame()
    {
        if (loaderImage != null && loaderImage.ActiveSelf) loaderImage.RotateLocal(Vector3.UnitZ, -360f * Time.Delta);
    }

    IEnumerator WaitForRequest()
    {
        var request = Game.Web.PostFormAsync(ServiceURL, new[] { new KeyValuePair<string, string>("appId", myPackageName) },
            timeout: TimeSpan.FromSeconds(RequestTimeLimit), cancel: _request.Token);
        yield return Wait.Until(() => request.IsCompleted);
        // A web client that throws is a failed request like any other.
        var answer = request.IsCompletedSuccessfully
            ? request.Result
            : new WebResponse(true, "The cross-promotion request failed: " + (request.Exception?.GetBaseException().Message ?? "cancelled"), 0, null, false);
        if (answer.TransportError)
        {
            Log.Error(answer.Error);
            loaderImage?.SetActive(false);
            errorText?.SetActive(true);
            yield break;
        }
        errorText?.SetActive(false);
        if (answer.TooLarge || answer.Text == null)
        {
            // Too big to be a list of games: unreadable, and not kept.
            Log.Error("The cross-promotion answer is larger than the game reads; it is ignored.");
            yield break;
        }
        Log.Info(Shortened(answer.Text));
        _saved.jsonDataString = answer.Text;
        if (Processjson(answer.Text)) Store.SetString(Prefs.OpenDate, Today());
    }

    /// <summary>Reads an answer into the lists and schedules the tiles; false (and nothing scheduled) when
    /// the text is not JSON or lacks a required key.</summary>
    public bool Processjson(string jsonString)
    {
        try
        {
            using var doc = JsonDocument.Parse(jsonString);
            var root = doc.RootElement;
            url = TextOf(root.GetProperty("url"));
            foreach (var game in root.GetProperty("list").EnumerateArray())
            {
                gameName.Add(TextOf(game.GetProperty("nm")));
                gameDescription.Add(TextOf(game.GetProperty("ds")));
                iconImageLink.Add(TextOf(game.GetProperty("ic")));
                gameLink.Add(TextOf(game.GetProperty("id")));
            }
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or ArgumentException)
        {
            Log.Error("The cross-promotion answer could not be read: " + e.Message);
            return false;
        }
        if (gameName.Count > MaxGames)
        {
            Log.Info($"The cross-promotion list has {gameName.Count} games; the panel shows the first {MaxGames}.");
            int extra = gameName.Count - MaxGames;
            gameName.RemoveRange(MaxGames, extra);
            gameDescription.RemoveRange(MaxGames, extra);
            iconImageLink.RemoveRange(MaxGames, extra);
            gameLink.RemoveRange(MaxGames, extra);
        }
        CallLater(DelayedCalls.GenerateList, 0.4f);
        return true;
    }

    /// <summary>An answer as the log keeps it: the first few hundred characters and how long it was.</summary>
    static string Shortened(string text) =>
        text.Length <= LoggedAnswerLength ? text : $"{text[..LoggedAnswerLength]}... ({text.Length} characters)";

    /// <summary>A value in its text form: strings as they are, anything else as written.</summary>
    static string TextOf(JsonElement e) => e.ValueKind == JsonValueKind.String ? e.GetString() ?? "" : e.GetRawText();

    public void GenerateList()
    {
        var tile = Resources.LoadTemplate(ResourcePaths.GameDetail);
        if (content != null && tile != null)
            for (int i = 0; i < gameName.Count; i++)
                Instantiate(tile, content).Name = i.ToString(CultureInfo.InvariantCulture);
        loaderImage?.SetActive(false);
        errorText?.SetActive(content == null || content.ChildCount == 0);
    }

    public void OpenPrivecyPolicy() => Game.UrlOpener.Open(privecyPolicyLink);

    /// <summary>Closes the panel, turning the sound back on when the sound switch is on.</summary>
    public void DestroyThis()
    {
        if (Store.GetInt(Prefs.SoundStatus, Prefs.SoundStatusFallback) == 1) Audio.GlobalVolume = 1;
        Destroy(Owner);
    }

    string Today() => Game.Clock.Now.ToString(Prefs.OpenDateFormat, CultureInfo.InvariantCulture);
}

/// <summary>The stored answer of the last successful cross-promotion download.</summary>
public sealed class SavedData(IPersistentStore store)
{
    public string jsonDataString
    {
        get => store.GetString(Prefs.JsonDataString);
        set => store.SetString(Prefs.JsonDataString, value);
    }
}

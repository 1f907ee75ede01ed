using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Tarnwick.Engine;
using Tarnwick.Game.Sdk.Platform;

namespace Tarnwick.Game.Sdk;

/// <summary>
/// The game configuration: the local copy kept from the last answer (or a built-in copy), then a
/// fresh document from the publisher's endpoint, kept as the new local copy. The routine ends on
/// every path, and sets <see cref="initialized"/> whatever happened, because start-up waits for it.
/// </summary>
public static class QuilloraRemoteConfig
{
    /// <summary>A longer answer is taken as a failure.</summary>
    public const int MaxBodyBytes = 64 * 1024;

    /// <summary>The whole exchange, from connecting to the last byte of the body.</summary>
    public static readonly TimeSpan DefaultRequestTimeout = TimeSpan.FromSeconds(5);

    /// <summary>The limit in force: <see cref="DefaultRequestTimeout"/> unless a test sets a shorter one.</summary>
    public static TimeSpan RequestTimeout { get => S.RequestTimeout; set => S.RequestTimeout = value; }

    private static PublisherSession.RemoteConfigState S => PublisherSession.Current.RemoteConfig;

    public const int RequestIdMin = 100000000;
    public const int RequestIdMax = 900000000;

    /// <summary>The document loaded last, local or remote.</summary>
    public static QuilloraRemoteJSONConfig remoteJsonConfig { get => S.remoteJsonConfig; set => S.remoteJsonConfig = value; }

    /// <summary>Configuration version of the document loaded last; start-up makes it the events' version.</summary>
    public static string version { get => S.version; set => S.version = value; }

    public static bool initialized { get => S.initialized; set => S.initialized = value; }

    /// <summary>"GameConfig_" + game id + "_" + application version: the local copy's file name and the built-in copy's resource name.</summary>
    public static string FileName(string gameId, string appVersion) => "GameConfig_" + gameId + "_" + appVersion;

    /// <summary>Strict UTF-8: a byte that is not UTF-8 makes the text unusable rather than silently altered.</summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static void LoadLocalGameConfig(string gameId, string version)
    {
        var name = FileName(gameId, version);
        byte[]? local = null;
        try
        {
            if (QuilloraPlatform.DataFolder is { } folder) local = SafeFile.ReadAll(folder + "/" + name, MaxBodyBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            QuilloraPlatform.Log?.Error("LoadLocalGameConfig exception: " + e.Message);
        }
        try
        {
            var text = local is null ? "" : Decode(local);
            if (text == "" && QuilloraPlatform.World?.Resources.LoadText(name) is { } builtIn) text = builtIn;
            if (text != "") Apply(Parse(text));
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or NotSupportedException or IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            QuilloraPlatform.Log?.Error("LoadLocalGameConfig Resources exception: " + e.Message);
        }
    }

    public static IEnumerator RemoteConfigRoutine()
    {
        LoadLocalGameConfig(QuilloraConfig.gameId, QuilloraPlatform.ApplicationVersion);
        if (RequestUrl() is { } url)
        {
            var request = ConfigRequest.Send(url, Quillora.appToken, RequestTimeout, MaxBodyBytes);
            // A run without a real clock holds its clock for the answer, as a phone's splash would.
            QuilloraPlatform.World?.GetSystem<OutsideWork>().Add(request);
            try
            {
                yield return request;
                if (request.IsNetworkError) QuilloraPlatform.Log?.Info("Error: " + request.Error);
                else if (request.StatusCode == 200) Received(request.BodyBytes);
            }
            finally { request.Dispose(); }
        }
        initialized = true;
    }

    /// <summary>Writes an answer as the local copy for this application version, atomically (the text as UTF-8).</summary>
    public static void EmbedConfig(string jsonString, string gameId) => EmbedConfig(AtomicFile.Utf8NoBom.GetBytes(jsonString), gameId);

    /// <summary>
    /// Writes an answer's bytes, exactly as received, as the local copy for this application version,
    /// atomically. A second instance on the same data folder writes nothing.
    /// </summary>
    public static void EmbedConfig(byte[] body, string gameId)
    {
        if (QuilloraPlatform.DataFolder is not { } folder || QuilloraPlatform.World?.Preferences.ReadOnly == true) return;
        AtomicFile.WriteAllBytes(folder + "/" + FileName(gameId, QuilloraPlatform.ApplicationVersion), body);
    }

    /// <summary>
    /// The request's address: endpoint + "/mobile/configs/" + game id + "/" + version, with the
    /// request id (nine digits, new for every request) and the device identifiers as escaped query
    /// values. None without an endpoint or a game id: then no request is made.
    /// </summary>
    public static Uri? RequestUrl()
    {
        if (QuilloraConfig.configEndpoint == "" || QuilloraConfig.gameId == "") return null;
        // Note: not the game's seeded source, which would send the same id on every launch with the
        // same seed, and whose battle sequence would shift whenever an endpoint is set.
        var requestId = RandomNumberGenerator.GetInt32(RequestIdMin, RequestIdMax);
        var url = QuilloraConfig.configEndpoint + "/mobile/configs/" + Uri.EscapeDataString(QuilloraConfig.gameId) + "/"
            + Uri.EscapeDataString(QuilloraPlatform.ApplicationVersion)
            + "?request_id=" + requestId.ToString(CultureInfo.InvariantCulture)
            + "&device_idfa=" + Uri.EscapeDataString(Quillora.deviceIDFA)
            + "&device_id=" + Uri.EscapeDataString(Quillora.deviceId);
        return Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri : null;
    }

    /// <summary>
    /// A 200 answer must be strict UTF-8 (a byte-order mark allowed) holding a document; anything else
    /// is logged and ignored. A whole document (parameters and version) is kept as the local copy
    /// byte for byte. A partial one (a part missing or null) changes only what it names, and the copy
    /// kept is the document now in effect, so the next run reads back exactly these values.
    /// </summary>
    private static void Received(byte[] body)
    {
        QuilloraRemoteJSONConfig document;
        try { document = Parse(Decode(body)); }
        catch (Exception e) when (e is System.Text.Json.JsonException or NotSupportedException or DecoderFallbackException)
        {
            QuilloraPlatform.Log?.Error("RemoteConfig: the answer is not a configuration document: " + e.Message);
            return;
        }
        var whole = document.game_config is not null && document.version is not null;
        Apply(document);
        var copy = whole ? body : AtomicFile.Utf8NoBom.GetBytes(SdkJson.Write(new QuilloraRemoteJSONConfig { game_config = Quillora.remoteConfig, version = version }));
        try { EmbedConfig(copy, QuilloraConfig.gameId); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            QuilloraPlatform.Log?.Error("EmbedConfig exception: " + e.Message);
        }
    }

    /// <summary>The text of a document's bytes: strict UTF-8, a leading byte-order mark dropped.</summary>
    private static string Decode(byte[] bytes)
    {
        return StrictUtf8.GetString(SafeFile.WithoutByteOrderMark(bytes));
    }

    /// <summary>A document; the text "null" or anything but an object is not one.</summary>
    private static QuilloraRemoteJSONConfig Parse(string text) =>
        SdkJson.Read<QuilloraRemoteJSONConfig>(text) ?? throw new System.Text.Json.JsonException("the document is null");

    /// <summary>A part the document leaves out keeps what is in effect: no game parameters or version become none.</summary>
    private static void Apply(QuilloraRemoteJSONConfig document)
    {
        remoteJsonConfig = document;
        if (document.game_config is { } parameters) Quillora.remoteConfig = parameters;
        if (document.version is { } v) version = v;
    }
}

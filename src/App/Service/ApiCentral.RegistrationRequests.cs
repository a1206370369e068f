using System.Text.Json.Nodes;
using Ravo360.Plugin;
using Ravo360.Service.Http;
using Ravo360.Tasks;

namespace Ravo360.Service;

public delegate void OnRegistrationResult(HTTPRequest request, HTTPResponse? response, RegistrationResult? d);

// Registration of a platform account with the service and binding of an Oculus account to a service account.
// The bodies are flat objects of texts built by the callers; they carry tokens and proofs (the senders mask them in logs).
public static partial class ApiCentral
{
    public static HTTPRequest SendGoogleRegisterRequest(string userid, IReadOnlyDictionary<string, string> meta, OnRegistrationResult callback) =>
        SendPostApiRequest("/register/google/" + ApiPath.Segment(userid), meta, DecodeThenDeliver(body =>
        {
            // The answer carries the account's security hash: logged masked.
            Ravo360Plugin.LogDebug("/register/google response:" + MaskedJson(body));
            return RecordJson.Read<RegistrationResult>(body);
        }, DecodeJsonError, (req, resp, result) => callback(req, resp, result)));

    public static HTTPRequest SendOculusRegisterRequest(string ocUserId, IReadOnlyDictionary<string, string> meta, OnRegistrationResult callback) =>
        SendPostApiRequest("/register/oculus/" + ApiPath.Segment(ocUserId), meta,
            DecodeThenDeliver(RecordJson.Read<RegistrationResult>, DecodeJsonError, (req, resp, result) => callback(req, resp, result)));

    /// <summary>
    /// Binds the Oculus account <paramref name="ocUserId"/> (decimal) to a service account. The small answer is read at
    /// once on the HTTP client's thread; the callback then runs on the main thread, success or not, because its callers
    /// go on to ask the platform for a fresh proof and to update the scene.
    /// </summary>
    public static HTTPRequest SendOculusUserBindRequest(string ocUserId, IReadOnlyDictionary<string, string> meta, OnRegistrationResult callback) =>
        SendPostApiRequest("/bind/oculus/" + ApiPath.Segment(ocUserId), meta, (req, resp) =>
        {
            RegistrationResult? result = null;
            if (resp is { IsSuccess: true })
            {
                try { result = RecordJson.Read<RegistrationResult>(resp.DataAsText); }
                catch (Exception e) { Ravo360Plugin.LogWarn("Decode RegistrationResult failed: " + e.Message); }
            }
            else DebugHTTPRequest(req, resp);
            MainThreadTask.ExecuteConcurrent(_ => callback(req, resp, result));
        });

    /// <summary>The JSON text with every secret value (at any depth) replaced by the mask; a text that is not JSON as it is.</summary>
    internal static string MaskedJson(string body)
    {
        JsonNode? root;
        try { root = JsonNode.Parse(body); }
        catch (System.Text.Json.JsonException) { return body; }
        Mask(root);
        return root?.ToJsonString() ?? body;
    }

    private static void Mask(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var key in o.Select(p => p.Key).ToList())
                {
                    if (LogMask.IsSecret(key)) o[key] = LogMask.Masked;
                    else Mask(o[key]);
                }
                break;
            case JsonArray a:
                foreach (var item in a) Mask(item);
                break;
        }
    }
}

using System.Collections;
using Umbrafell.Foundation.Json;

namespace Umbrafell.Backend;

/// <summary>
/// The opening's routine form for records written by the plain serializer: base address + path, one send within
/// 10 s (<see cref="RetryPolicy.Routine"/>), the bearer header when there is a ticket. Failures come as
/// "NetworkError" (no reply or a status of 400 or more) or "BadJson".
/// </summary>
public static class UfCloudRunApiUtil
{
    public const int TimeoutSeconds = 10;

    public static IEnumerator PostJson<TReq, TRes>(string path, TReq bodyObj, Action<TRes>? onOk, Action<string, string>? onFail)
        where TRes : class =>
        Send("POST", path, PlainJson.ToJson(bodyObj), onOk, onFail);

    public static IEnumerator GetJson<TRes>(string path, Action<TRes>? onOk, Action<string, string>? onFail) where TRes : class =>
        Send("GET", path, null, onOk, onFail);

    static IEnumerator Send<TRes>(string method, string path, string? json, Action<TRes>? onOk, Action<string, string>? onFail)
        where TRes : class
    {
        GameReply? reply = null;
        yield return GameClient.Send(GameCall.Create(method, ApiEnv.BaseUrl + path).SignedJson(json).WithRetry(RetryPolicy.Routine), r => reply = r);

        var (code, err, body) = (reply!.Status, reply.ErrorText, reply.Body);
        if (!reply.Succeeded)
        {
            onFail?.Invoke("NetworkError", $"code={code} err={err} body={body}");
            yield break;
        }
        try
        {
            var record = PlainJson.FromJson<TRes>(body);
            if (record is null)
            {
                onFail?.Invoke("BadJson", body);
                yield break;
            }
            onOk?.Invoke(record);
        }
        catch (Exception ex)
        {
            onFail?.Invoke("BadJson", ex.Message);
        }
    }
}

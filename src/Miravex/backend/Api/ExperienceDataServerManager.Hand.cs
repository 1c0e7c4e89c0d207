namespace Miravex.Backend;

public partial class ExperienceDataServerManager
{
    // What an endpoint hands its caller on success (record, text, bytes or message).
    private static Action<MiravexRequestResultResponse> HandText(Action<string> onResult) =>
        onResult == null ? null : r => onResult(r == null ? "" : r.ResultOutputContentText);

    private static Action<MiravexRequestResultResponse> HandBytes(Action<byte[]> onResult) =>
        onResult == null ? null : r => onResult(r?.ResultOutputContentData);

    private static Action<MiravexRequestResultResponse> HandMessage(Action<string> onResult) =>
        onResult == null ? null : r => onResult(r?.ResultMessage);
}

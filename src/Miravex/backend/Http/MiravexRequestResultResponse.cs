namespace Miravex.Backend;

public enum MiravexPlazoRequestResult
{
    InProgress = 0,
    Success = 1,
    ConnectionError = 2,
    ProtocolError = 3,
    DataProcessingError = 4,
    UnknownError = 5,
}

/// <summary>The outcome of a backend request, also used as a plain success-and-message result.</summary>
public class MiravexRequestResultResponse
{
    public bool IsSuccess;
    public MiravexPlazoRequestResult ResultState;
    public string ResultMessage;
    public string ResultOutputContentText;
    public byte[] ResultOutputContentData;
    /// <summary>The answer's HTTP status; 0 when no answer arrived (or for records that are no request outcome).</summary>
    public long ResponseCode;

    public MiravexRequestResultResponse()
    {
    }

    public MiravexRequestResultResponse(bool IsSuccess)
    {
        this.IsSuccess = IsSuccess;
    }

    public MiravexRequestResultResponse(bool IsSuccess, MiravexPlazoRequestResult ResultState, string ResultMessage)
    {
        this.IsSuccess = IsSuccess;
        this.ResultState = ResultState;
        this.ResultMessage = ResultMessage;
    }

    public MiravexRequestResultResponse(bool IsSuccess, MiravexPlazoRequestResult ResultState, string ResultMessage,
        string ResultOutputContentText, byte[] ResultOutputContentData)
    {
        this.IsSuccess = IsSuccess;
        this.ResultState = ResultState;
        this.ResultMessage = ResultMessage;
        this.ResultOutputContentText = ResultOutputContentText;
        this.ResultOutputContentData = ResultOutputContentData;
    }
}

namespace Service;

/// <summary>What went wrong with one REST call.</summary>
public class APIError
{
    public int code;
    public string message;

    public APIError(int code, string message)
    {
        this.code = code;
        this.message = message;
    }

    public override string ToString() => message;
}

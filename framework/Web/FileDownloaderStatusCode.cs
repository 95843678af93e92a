/*
 * Defines the result codes a download request reports, their messages and the mapping from HTTP
 * statuses. They are a numbering of their own, even where a number looks like an HTTP status.
 */
namespace Kestrane.Web;

/// <summary>Outcome codes of a file download.</summary>
public static class FileDownloaderStatusCode
{
    public const int Success = 0;
    public const int UnknownError = 1;
    public const int Timeout = 2;
    public const int FileSaveFailed = 100;
    public const int NoSpaceOnDisk = 101;
    public const int FileAlreadyExist = 102;
    public const int BadWebRequest = 400;
    /// <summary>
    /// Not HTTP 401: an answer with that status goes through AnalyzeHttpStatusCode and becomes
    /// BadWebRequest, 400.
    /// </summary>
    public const int WebRequestCanceled = 401;
    public const int ServerError = 500;

    /// <summary>
    /// Returns null for a code not listed, so a caller that needs text must pass one of the
    /// constants above.
    /// </summary>
    public static string? GetMessage(int code) => code switch
    {
        Success => "File has been successfully downloaded.",
        UnknownError => "Unknown file downloading error.",
        Timeout => "Request timed out.",
        FileSaveFailed => "Unknown error while saving file on disk.",
        NoSpaceOnDisk => "Not enough space on disk to save file.",
        FileAlreadyExist => "Destination target file exists. Set OverwriteIfExists to true, if you want to enable file overwrites",
        BadWebRequest => "Invalid web request.",
        WebRequestCanceled => "Web request has been cancelled.",
        ServerError => "Unknown server error.",
        _ => null,
    };

    /// <summary>2xx is success, 5xx a server error, everything else a bad request.</summary>
    public static int AnalyzeHttpStatusCode(int httpStatus) => httpStatus switch
    {
        >= 200 and <= 299 => Success,
        >= 500 and <= 599 => ServerError,
        _ => BadWebRequest,
    };
}

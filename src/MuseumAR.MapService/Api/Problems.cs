namespace MuseumAR.MapService.Api;

/// <summary>Errors as application/problem+json with a title a person can read.</summary>
public static class Problems
{
    /// <summary>A problem answer.</summary>
    public static IResult Of(int status, string title) => TypedResults.Problem(title: title, statusCode: status);

    /// <summary>The answer for an identifier that is no GUID.</summary>
    public static IResult BadId(string text) => Of(StatusCodes.Status400BadRequest, $"'{Clip(text)}' is not a map ID (a GUID such as 3f2504e0-4f89-41d3-9a0c-0305e82c3301)");

    /// <summary>The answer for a map the service does not have.</summary>
    public static IResult NoMap(string id) => Of(StatusCodes.Status404NotFound, $"There is no map {id} on this service");

    /// <summary>The answer for a target identifier that is no GUID.</summary>
    public static IResult BadTargetId(string text) => Of(StatusCodes.Status400BadRequest, $"'{Clip(text)}' is not a target ID (a GUID such as 3f2504e0-4f89-41d3-9a0c-0305e82c3301)");

    /// <summary>The answer for a target the service does not have.</summary>
    public static IResult NoTarget(string id) => Of(StatusCodes.Status404NotFound, $"There is no target {id} on this service");

    private static string Clip(string s) => s.Length <= 60 ? s : s[..60] + "…";
}

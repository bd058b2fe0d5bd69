namespace Lateral.Game;

/// <summary>Builds the store page link: the details page with the query key "id" set to the application identifier.</summary>
public static class StoreLink
{
    /// <summary>The link, or null when the base is not an absolute https address.</summary>
    public static string? Build(string detailsUrl, string applicationId)
    {
        if (!Uri.TryCreate(detailsUrl, UriKind.Absolute, out var baseUri) || baseUri.Scheme != Uri.UriSchemeHttps) return null;
        var builder = new UriBuilder(baseUri);
        var query = builder.Query.TrimStart('?');
        var id = "id=" + Uri.EscapeDataString(applicationId);
        builder.Query = query.Length == 0 ? id : query + "&" + id;
        return builder.Uri.AbsoluteUri;
    }
}

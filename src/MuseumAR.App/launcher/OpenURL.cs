using MuseumAR.Engine.Core;

/// <summary>Opens the maker's legal, contact and download pages in the browser.</summary>
public class OpenURL : Component
{
    /// <summary>The maker's web site.</summary>
    public const string Site = "https://museumar.example";

    /// <summary>The legal notice.</summary>
    public const string Legal = Site + "/legal/";

    /// <summary>The contact page.</summary>
    public const string Contact = Site + "/contacto/";

    /// <summary>The download link of the kit on the file-sharing service.</summary>
    public const string Download = "https://files.example/open?id=museumar-kit";

    /// <summary>Opens the legal notice.</summary>
    public void OpenURLlegal() => Runtime.App.OpenUrl(Legal);

    /// <summary>Opens the contact page.</summary>
    public void OpenURLcontacto() => Runtime.App.OpenUrl(Contact);

    /// <summary>Opens the download link.</summary>
    public void OpenURLdescarga() => Runtime.App.OpenUrl(Download);
}

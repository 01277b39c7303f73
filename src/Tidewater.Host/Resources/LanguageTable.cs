using System.Xml;

namespace Tidewater.Host.Resources;

/// <summary>
/// Where <see cref="Util.GetLanguage"/> puts a loaded string table: the UI toolkit's strings source
/// installs itself here. Without it the table is parsed and then only counted as loaded.
/// </summary>
public static class LanguageTable
{
    /// <summary>Installs a parsed string table as the UI's strings.</summary>
    public static Action<XmlDocument>? Installer { get; set; }
}

using System.Xml;
using Tidewater.UI.Text;

namespace Tidewater.Host.Resources;

/// <summary>
/// Where <see cref="Util.GetLanguage"/> puts a loaded string table: the UI toolkit's strings source, from
/// which text elements that carry a key take their text.
/// </summary>
public static class LanguageTable
{
    /// <summary>Told of each table after the UI took it (null: nobody listens).</summary>
    public static Action<XmlDocument>? Installer { get; set; }

    /// <summary>Installs a string table as the UI's strings; false, with the current strings kept, when the text is not a readable table.</summary>
    public static bool Install(string xmlText)
    {
        XmlDocument xml;
        try
        {
            // No external entities or DTDs: the table comes from a downloaded bundle.
            xml = new XmlDocument { XmlResolver = null };
            using var reader = XmlReader.Create(new StringReader(xmlText), new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
            xml.Load(reader);
        }
        catch (XmlException)
        {
            return false;
        }
        if (!UIStrings.LoadFromXML(xmlText))
            return false;
        Installer?.Invoke(xml);
        return true;
    }
}

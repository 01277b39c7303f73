using System.Net.Http.Headers;

namespace Tidewater.Engine.Web;

/// <summary>A multipart form for a POST: text fields and binary parts (the image upload sends its PNG this way).</summary>
public sealed class WebForm
{
    private readonly List<(string Name, string? Text, byte[]? Data, string? FileName, string? MimeType)> _parts = new();

    public void AddField(string name, string value) => _parts.Add((name, value, null, null, null));

    public void AddBinaryData(string fieldName, byte[] data, string fileName = "file.dat", string mimeType = "application/octet-stream") =>
        _parts.Add((fieldName, null, data, fileName, mimeType));

    public int Count => _parts.Count;

    internal HttpContent Build()
    {
        var content = new MultipartFormDataContent();
        foreach (var p in _parts)
        {
            // Quoted names, as browsers send them; some form parsers reject the bare form.
            if (p.Data is null)
            {
                var text = new StringContent(p.Text ?? "");
                text.Headers.ContentType = null;
                text.Headers.ContentDisposition = new ContentDispositionHeaderValue("form-data") { Name = Quote(p.Name) };
                content.Add(text);
                continue;
            }
            var part = new ByteArrayContent(p.Data);
            part.Headers.ContentType = MediaTypeHeaderValue.Parse(p.MimeType ?? "application/octet-stream");
            part.Headers.ContentDisposition = new ContentDispositionHeaderValue("form-data") { Name = Quote(p.Name), FileName = Quote(p.FileName ?? "file.dat") };
            content.Add(part);
        }
        return content;
    }

    private static string Quote(string s) => "\"" + s.Replace("\"", "%22") + "\"";
}

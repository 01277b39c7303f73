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
            if (p.Data is null)
            {
                content.Add(new StringContent(p.Text ?? ""), p.Name);
                continue;
            }
            var part = new ByteArrayContent(p.Data);
            part.Headers.ContentType = MediaTypeHeaderValue.Parse(p.MimeType ?? "application/octet-stream");
            content.Add(part, p.Name, p.FileName ?? "file.dat");
        }
        return content;
    }
}

namespace Tidewater.Host.Map;

/// <summary>One cell of a <see cref="CellMap"/>, unpacked.</summary>
public class CellInfo
{
    public int typeID;
    public int cityID;
    public int ExtendID;

    /// <summary>The packed id: type in bits 0-7, city in bits 8-15, extension in bits 16-31.</summary>
    public int ID => unchecked(typeID + cityID * 256 + ExtendID * 65536);

    public void Clear()
    {
        typeID = 0;
        cityID = 0;
        ExtendID = 0;
    }

    /// <summary>The country digit of the city id (its tens).</summary>
    public int GetCountry() => cityID / 10;

    /// <summary>The city within its country (the last digit).</summary>
    public int GetCityCountry() => cityID % 10;
}

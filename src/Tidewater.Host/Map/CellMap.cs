using System.Numerics;

namespace Tidewater.Host.Map;

/// <summary>
/// A rectangular grid of map cells kept as flat layers, row by row (index y × width + x): type and city
/// bytes, extension and mask words, six bytes a cell. Reads outside the grid give the neutral value,
/// writes outside it are ignored. Set <see cref="CellNum"/> and call <see cref="CreateCell"/> before any
/// cell access.
/// </summary>
public class CellMap
{
    public Size CellSize = new();
    public Size CellNum = new();

    private byte[] typeIDs = [];
    private byte[] cityIDs = [];
    private ushort[] extendIDs = [];
    private ushort[] maskIDs = [];

    public CellMap() => Reset();

    /// <summary>New 0×0 sizes; the layers stay as they are until <see cref="CreateCell"/>.</summary>
    public void Reset()
    {
        CellSize = new Size();
        CellNum = new Size();
    }

    /// <summary>Allocates zeroed layers for the current <see cref="CellNum"/>, dropping any earlier cells.</summary>
    public void CreateCell()
    {
        var n = checked((long)CellNum.Width * CellNum.Height);
        typeIDs = new byte[n];
        cityIDs = new byte[n];
        extendIDs = new ushort[n];
        maskIDs = new ushort[n];
    }

    /// <summary>The index of the cell, or -1 outside the grid.</summary>
    public long GetPos(int posX, int posY)
    {
        if (posX < 0 || posY < 0 || posX >= CellNum.Width || posY >= CellNum.Height)
            return -1;
        return (long)posY * CellNum.Width + posX;
    }

    public ushort GetMaskID(int posX, int posY)
    {
        var i = GetPos(posX, posY);
        return i < 0 ? (ushort)0 : maskIDs[i];
    }

    public void SetMaskID(int posX, int posY, ushort maskID)
    {
        var i = GetPos(posX, posY);
        if (i >= 0)
            maskIDs[i] = maskID;
    }

    /// <summary>A fresh copy of the cell, or null outside the grid.</summary>
    public CellInfo? GetCell(int posX, int posY)
    {
        var i = GetPos(posX, posY);
        if (i < 0)
            return null;
        return new CellInfo { typeID = typeIDs[i], cityID = cityIDs[i], ExtendID = extendIDs[i] };
    }

    /// <summary>The cell under a point; both coordinates are truncated toward zero.</summary>
    public CellInfo? GetCell(Vector2 cellPoint) => GetCell((int)cellPoint.X, (int)cellPoint.Y);

    /// <summary>Unpacks <paramref name="id"/> into the type, city and extension layers; the mask is left alone.</summary>
    public void SetCell(int x, int y, int id)
    {
        var i = GetPos(x, y);
        if (i < 0)
            return;
        var bits = unchecked((uint)id);
        typeIDs[i] = (byte)(bits & 0xFF);
        cityIDs[i] = (byte)((bits >> 8) & 0xFF);
        extendIDs[i] = (ushort)(bits >> 16);
    }
}

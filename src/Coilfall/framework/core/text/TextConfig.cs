using Coilfall.Engine.Assets;
using Coilfall.Engine.Core;

namespace QV.Text;

/// <summary>The text configuration "QV.Text.Config": the shipped text table and where its workbook lives.</summary>
public sealed class TextConfig : Asset
{
    public const string ConfigName = "QV.Text.Config";

    [Serialize] private TextList? localTextList;
    [Serialize] private string mainExcelName = "";
    [Serialize] private string excelPath = "";
    [Serialize] private string language = "";

    /// <summary>Reads the configuration from the resources on each access; null when there is none.</summary>
    public static TextConfig? Instance
    {
        get
        {
            if (LoadOverride is not null)
            {
                return LoadOverride();
            }
            string address = "Resources/" + ConfigName;
            return ContentAssets.Exists(address) ? ContentAssets.Load<TextConfig>(address) : null;
        }
    }

    /// <summary>Replaces the resources' configuration (tests that need none, or another one).</summary>
    internal static Func<TextConfig?>? LoadOverride { get; set; }

    public TextList? LocalTextList => localTextList;

    public string MainExcelName => mainExcelName;

    public string ExcelPath => excelPath;

    public string Language => language;
}

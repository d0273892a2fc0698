namespace Coilfall.Tools.TextTables;

/// <summary>The first version of the text workbook: the popups' and debug tools' texts and the world master rows.</summary>
public static class StartingWorkbook
{
    public static IReadOnlyList<XlsxWriter.Sheet> Sheets { get; } = new[]
    {
        new XlsxWriter.Sheet(TableImporter.TextSheet, new object?[][]
        {
            new object?[] { "name", "ja", "note" },
            new object?[] { "Common.Missing", "(テキストなし)", "position 0: what an unknown name reads" },
            new object?[] { "Popup.Ok", "OK", "the OK popup's button" },
            new object?[] { "Popup.Yes", "はい", "the yes/no popup's yes button" },
            new object?[] { "Popup.No", "いいえ", "the yes/no popup's no button" },
            new object?[] { "DebugMenu.Title", "デバッグメニュー", "" },
            new object?[] { "DebugMenu.Close", "閉じる", "" },
            new object?[] { "DebugMenu.Reset", "リセット", "" },
            new object?[] { "Debug.PopupGroup", "ポップアップ", "debug menu group that opens the popups" },
            new object?[] { "Debug.OkPopupButton", "OKポップアップ", "" },
            new object?[] { "Debug.YesNoPopupButton", "はい/いいえポップアップ", "" },
            new object?[] { "Debug.OkPopupMessage", "テスト用のお知らせです。", "" },
            new object?[] { "Debug.YesNoPopupMessage", "ログに「はい」を書きますか?", "" },
            new object?[] { "Debug.YesLogged", "はいが押されました", "" },
        }),
        new XlsxWriter.Sheet(TableImporter.WorldSheet, new object?[][]
        {
            new object?[] { "id", "assetName", "name" },
            new object?[] { 1, "World01", "はじまりの草原" },
            new object?[] { 2, "World02", "磁石の谷" },
            new object?[] { 3, "World03", "キューブの海" },
        }),
    };
}

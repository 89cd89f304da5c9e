/*
 * Supplies the rules screen with its Vietnamese text as a fixed table, one tuple per tab holding
 * the toggle's name, the heading and the body. It has no methods: the array is built once by the
 * type's static initializer and read from there. The scores, time limit and level threshold are
 * plain words here, so editing them changes what players read and no calculation.
 */
namespace Quorvin.View;

/// <summary>The pages of the rules screen, in the order of its tabs.</summary>
public static class RulesText
{
    /// <summary>
    /// Each body is a single string joined from literals, so the space ending a piece keeps two
    /// sentences apart and \n starts a new paragraph or bullet. The first body sends the reader to
    /// the page titled "Trường hợp đặc biệt", so a new title there must be changed in both places.
    /// The readonly modifier fixes the array reference but not its elements, so callers must not
    /// write to them.
    /// </summary>
    public static readonly (string Toggle, string Title, string Body)[] Pages =
    [
        ("tgbanbe", "Báo Mậu Binh",
            "Mỗi người nhận 13 lá và có 60 giây để xếp thành ba chi: chi đầu 5 lá, chi giữa 5 lá, chi cuối 3 lá. " +
            "Chi đầu phải mạnh hơn hoặc bằng chi giữa, chi giữa mạnh hơn hoặc bằng chi cuối; xếp sai thứ tự là binh lủng.\n" +
            "Thứ tự liên kết từ mạnh đến yếu: thùng phá sảnh, tứ quý, cù lũ, thùng, sảnh, xám chi, thú, đôi, mậu thầu. " +
            "Chi cuối 3 lá chỉ có xám chi, đôi hoặc mậu thầu.\n" +
            "Nếu 13 lá được chia là một bộ Mậu Binh (xem trang Trường hợp đặc biệt), bạn thắng trắng mà không cần so chi. " +
            "Ở khu thường và khu cao cấp bộ Mậu Binh được tính tự động; ở khu VIP bạn phải bấm Báo Mậu Binh trước khi hết giờ xếp bài."),
        ("tgDacBiet", "Trường hợp đặc biệt",
            "Các bộ Mậu Binh, từ mạnh đến yếu (số chi thắng mỗi người):\n" +
            "• Rồng cuốn: sảnh rồng có cả 13 lá cùng màu — 48 chi.\n" +
            "• Sảnh rồng: đủ 13 lá từ 2 đến A — 36 chi.\n" +
            "• Đồng màu: 13 lá cùng màu (cùng đỏ hoặc cùng đen) — 30 chi; 12 lá cùng màu — 10 chi.\n" +
            "• Bốn xám: bốn bộ ba lá cùng hạng — 12 chi.\n" +
            "• Năm đôi một xám — 8 chi.\n" +
            "• Lục phé bôn (sáu đôi), ba thùng, ba sảnh — 6 chi.\n" +
            "Bộ Mậu Binh thắng mọi bài thường, kể cả bài binh lủng; hai bộ Mậu Binh gặp nhau thì bộ mạnh hơn thắng phần chênh lệch."),
        ("tgTinhTien", "Tính tiền",
            "Mỗi chi tính bằng mức cược của bàn. Bài của bạn được so với từng người chơi khác, lần lượt từng chi: thắng chi được 1 chi, thua mất 1 chi, hòa không mất gì.\n" +
            "Thưởng chi: tứ quý chi đầu 4, thùng phá sảnh chi đầu 5; cù lũ chi giữa 2, tứ quý chi giữa 8, thùng phá sảnh chi giữa 10; xám chi ở chi cuối 3.\n" +
            "Binh lủng trả 6 chi cho mỗi người xếp đúng. Thắng cả ba chi (sập ba chi) được nhân đôi; thắng sập tất cả mọi người (sập làng) được thêm một lần nữa.\n" +
            "Sau cùng mỗi lá Át chênh lệch được 1 chi. Bạn không bao giờ mất nhiều hơn số Xu đang có."),
        ("tgAnGa", "Ăn gà",
            "Ở bàn có nuôi gà, mỗi người ngồi chơi góp 1 mức cược vào hũ gà khi ván bắt đầu.\n" +
            "Người thắng sập làng ăn cả hũ gà; nếu không có, người có bộ Mậu Binh mạnh nhất ăn gà. Không ai ăn thì hũ gà được nuôi tiếp sang ván sau.\n" +
            "Người mới vào bàn đang nuôi gà phải góp phần gà của những ván đã nuôi trước khi được ngồi."),
        ("tgKinhNghiem", "Kinh nghiệm",
            "Mỗi ván chơi được 10 điểm kinh nghiệm, thắng ván được thêm 10 điểm. Đủ điểm kinh nghiệm thì lên cấp, phần dư được giữ lại.\n" +
            "Cấp càng cao càng mở được khu chơi lớn hơn (khu VIP cần cấp 16). Mẹo: hãy giữ chi đầu thật mạnh, và đừng quên kiểm tra dấu binh lủng trước khi xếp xong."),
    ];
}

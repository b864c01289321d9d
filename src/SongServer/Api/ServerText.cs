using Microsoft.AspNetCore.Http;
using Microsoft.Net.Http.Headers;

namespace DrumPractice.SongServer.Api;

/// <summary>The languages the server answers its messages in.</summary>
public enum ReplyLanguage
{
    Chinese,
    English,
    Korean,
}

/// <summary>
/// A message of the server in Chinese, English and Korean. Replies are written in the language
/// the request's Accept-Language header puts first ("zh", "en" or "ko", with or without a
/// region); Chinese when there is no header or it asks for another language.
/// </summary>
public sealed class ServerText(string zh, string en, string ko)
{
    public string Zh { get; } = zh;
    public string En { get; } = en;
    public string Ko { get; } = ko;

    public string In(ReplyLanguage language) => language switch
    {
        ReplyLanguage.English => En,
        ReplyLanguage.Korean => Ko,
        _ => Zh,
    };

    public override string ToString() => Zh;

    /// <summary>A fixed message by its Chinese text; a text the table does not hold reads the same in every language.</summary>
    public static implicit operator ServerText(string zh) => Fixed.TryGetValue(zh, out var text) ? text : new ServerText(zh, zh, zh);

    static readonly Dictionary<string, ServerText> Fixed = new ServerText[]
    {
        new("获取成功", "List fetched", "목록을 가져왔습니다"),
        new("歌曲不存在", "The song does not exist", "없는 곡입니다"),
        new("未实现", "Not implemented", "구현되지 않았습니다"),
        new("账号已注销", "The account has been cancelled", "계정이 해지되었습니다"),
        new("收藏成功", "Added to favourites", "즐겨찾기에 추가했습니다"),
        new("已取消收藏", "Removed from favourites", "즐겨찾기에서 삭제했습니다"),
        new("请求格式错误", "The request is malformed", "요청 형식이 잘못되었습니다"),
        new("请求过于频繁，请稍后再试", "Too many requests, please try again later", "요청이 너무 많습니다. 잠시 후 다시 시도하세요"),
        new("服务器内部错误", "Internal server error", "서버 내부 오류입니다"),
        new("接口不存在", "No such endpoint", "없는 인터페이스입니다"),
        new("登录已失效，请重新登录", "Your login has expired, please log in again", "로그인이 만료되었습니다. 다시 로그인하세요"),
        new("注册成功", "Registration successful", "가입되었습니다"),
        new("账号已存在", "The account already exists", "이미 있는 계정입니다"),
        new("账号不存在", "Account does not exist", "없는 계정입니다"),
        new("密码错误", "Password error", "비밀번호가 틀렸습니다"),
        new("Page 须为不小于 1 的整数", "Page must be a whole number of at least 1", "Page는 1 이상의 정수여야 합니다"),
        new("Sex 须为 0 或 1", "Sex must be 0 or 1", "Sex는 0 또는 1이어야 합니다"),
    }.ToDictionary(t => t.Zh, StringComparer.Ordinal);

    /// <summary>Every fixed message, for checking that each has its three texts.</summary>
    public static IEnumerable<ServerText> AllFixed => Fixed.Values;

    public static ServerText PageSizeRange(int max) =>
        new($"PageSize 须为 1 到 {max} 的整数", $"PageSize must be a whole number from 1 to {max}", $"PageSize는 1에서 {max} 사이의 정수여야 합니다");

    public static ServerText TooLong(string field, int max) =>
        new($"{field} 不得超过 {max} 个字符", $"{field} must not be longer than {max} characters", $"{field}은(는) {max}자를 넘을 수 없습니다");

    public static ServerText Empty(string field) =>
        new($"{field} 不能为空", $"{field} cannot be empty", $"{field}은(는) 비워 둘 수 없습니다");

    public static ServerText BadCharacter(string field) =>
        new($"{field} 含有不允许的字符", $"{field} holds a character that is not allowed", $"{field}에 허용되지 않는 문자가 있습니다");

    public static ServerText Locked(string until) =>
        new($"密码错误次数过多，账号已锁定，请于 {until} (UTC) 后再试",
            $"Too many wrong passwords: the account is locked; try again after {until} (UTC)",
            $"비밀번호를 너무 많이 틀려 계정이 잠겼습니다. {until} (UTC) 이후에 다시 시도하세요");

    /// <summary>The language of the request's most wanted Accept-Language entry.</summary>
    public static ReplyLanguage LanguageOf(HttpRequest request)
    {
        var header = request.Headers.AcceptLanguage;
        if (header.Count == 0 || !StringWithQualityHeaderValue.TryParseList(header, out var entries) || entries.Count == 0)
            return ReplyLanguage.Chinese;
        var first = entries.OrderByDescending(e => e.Quality ?? 1).First();
        string tag = first.Value.Value ?? "";
        string primary = tag.Split('-', '_')[0].ToLowerInvariant();
        return primary switch
        {
            "en" => ReplyLanguage.English,
            "ko" => ReplyLanguage.Korean,
            _ => ReplyLanguage.Chinese,
        };
    }
}

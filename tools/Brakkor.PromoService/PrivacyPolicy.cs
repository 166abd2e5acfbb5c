/*
 * Holds the whole privacy page as one compile-time string, so serving it needs no file on disk and
 * no templating. PromoServiceApp.Build maps a GET on PrivacyPolicyPath that returns the string
 * unchanged as text/html in UTF-8, matching the charset the page declares. The wording describes
 * behaviour coded elsewhere, such as the appId form field and the console line logged per request,
 * so a change there needs a matching edit here.
 */
namespace Brakkor.PromoService;

/// <summary>The studio's privacy policy page for Brakkor.</summary>
public static class PrivacyPolicy
{
    /// <summary>
    /// The raw literal drops the indentation of its closing quotes from each line, so no text line
    /// may start left of them. Without a $ prefix the CSS braces stay literal, and quotes need no
    /// escaping.
    /// </summary>
    public const string Html = """
        <!DOCTYPE html>
        <html lang="en">
        <head>
        <meta charset="utf-8">
        <meta name="viewport" content="width=device-width, initial-scale=1">
        <title>Brakkor - Privacy policy</title>
        <style>
          body { font-family: sans-serif; max-width: 40em; margin: 2em auto; padding: 0 1em; line-height: 1.5; color: #222; }
          h1 { font-size: 1.6em; }
          h2 { font-size: 1.15em; margin-top: 1.6em; }
        </style>
        </head>
        <body>
        <h1>Brakkor - Privacy policy</h1>
        <p>Brakkor is made by Zentilo Games. This page says what the game does with information about you.
        In short: almost nothing.</p>

        <h2>What stays on your device</h2>
        <p>The game saves your progress (levels reached, coins, the hulls and weapons you own, the sound switch)
        and its settings in files on your own device. They are never sent anywhere. Deleting the game's data
        folder removes them.</p>

        <h2>Advertising</h2>
        <p>The ads you see in Brakkor are simulated inside the game itself. No ad network is contacted and
        nothing about you is shared to show them.</p>

        <h2>More games</h2>
        <p>To fill the "more games" panel, the game sends its own app id (com.zentilo.brakkor) to our
        cross-promotion service and downloads a list of our other games and their icons. The request carries
        no name, account, device identifier or location. The service writes a short line for each request
        (time, address asked for, result) to its console and keeps nothing else.</p>

        <h2>Nothing else</h2>
        <p>Brakkor has no accounts, no analytics and no tracking, and collects no other personal information.
        Sharing from the game only happens when you choose to share, and goes where you send it.</p>

        <h2>Contact</h2>
        <p>Questions about this policy: privacy@zentilo.example</p>
        </body>
        </html>
        """;
}

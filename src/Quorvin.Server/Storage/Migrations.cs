namespace Quorvin.Server.Storage;

/// <summary>
/// The schema, as an ordered list of named steps. Each step runs once, in one transaction, and its name is kept in
/// schema_migrations; add new steps at the end (never edit one that has shipped). The SQL is kept portable
/// (no engine-specific types beyond INTEGER/TEXT) so the PostgreSQL store can run the same steps.
/// </summary>
public static class Migrations
{
    public static readonly IReadOnlyList<(string Name, string Sql)> All =
    [
        ("001_accounts", """
            CREATE TABLE accounts (
                id INTEGER PRIMARY KEY,
                user_name TEXT NOT NULL,
                user_key TEXT NOT NULL UNIQUE,
                password_hash TEXT NOT NULL,
                mobile TEXT NULL,
                display_name TEXT NULL,
                display_key TEXT NULL,
                avatar TEXT NULL,
                email TEXT NULL,
                birthday TEXT NULL,
                sex INTEGER NOT NULL DEFAULT 0,
                lv INTEGER NOT NULL DEFAULT 1,
                exp INTEGER NOT NULL DEFAULT 0,
                vip_level INTEGER NOT NULL DEFAULT 0,
                vip_point INTEGER NOT NULL DEFAULT 0,
                gold INTEGER NOT NULL DEFAULT 0,
                vay INTEGER NOT NULL DEFAULT 0,
                first_charge INTEGER NOT NULL DEFAULT 0,
                is_bot INTEGER NOT NULL DEFAULT 0,
                is_baned INTEGER NOT NULL DEFAULT 0,
                is_mod INTEGER NOT NULL DEFAULT 0,
                allow_invite INTEGER NOT NULL DEFAULT 1,
                free_count INTEGER NOT NULL DEFAULT 0,
                free_day TEXT NULL,
                source TEXT NULL,
                last_ip TEXT NULL,
                created_at TEXT NOT NULL
            );
            CREATE INDEX ix_accounts_display ON accounts(display_key);
            """),
        ("002_ledger", """
            CREATE TABLE wallets (
                id TEXT PRIMARY KEY,
                balance INTEGER NOT NULL
            );
            CREATE TABLE ledger (
                id INTEGER PRIMARY KEY,
                txn TEXT NOT NULL,
                at TEXT NOT NULL,
                wallet TEXT NOT NULL,
                counterparty TEXT NOT NULL,
                amount INTEGER NOT NULL,
                balance_after INTEGER NOT NULL,
                reason TEXT NULL
            );
            CREATE INDEX ix_ledger_wallet ON ledger(wallet, id);
            INSERT INTO wallets(id, balance) VALUES ('house', 0);
            """),
        // Finished deals: the whole battle (replays) and one line per player (history pages, statistics).
        ("003_game_deals", """
            CREATE TABLE IF NOT EXISTS game_deals (
                id TEXT PRIMARY KEY,
                created_ticks INTEGER NOT NULL,
                room_id TEXT NOT NULL,
                description TEXT NOT NULL,
                battle TEXT NOT NULL
            );
            CREATE TABLE IF NOT EXISTS game_deal_lines (
                deal_id TEXT NOT NULL REFERENCES game_deals(id),
                user_name TEXT NOT NULL,
                created_ticks INTEGER NOT NULL,
                local_day TEXT NOT NULL,
                total_coin INTEGER NOT NULL,
                balance_after INTEGER NOT NULL,
                special INTEGER NOT NULL,
                straight_flushes INTEGER NOT NULL,
                middle_quads INTEGER NOT NULL,
                pot_won INTEGER NOT NULL,
                PRIMARY KEY (deal_id, user_name)
            );
            CREATE INDEX IF NOT EXISTS game_deal_lines_user ON game_deal_lines(user_name, created_ticks DESC);
            """),
        // Uploaded avatars, served back by file name.
        ("004_profile_avatars", """
            CREATE TABLE IF NOT EXISTS profile_avatars (
                account_id INTEGER PRIMARY KEY,
                file TEXT NOT NULL UNIQUE,
                png_base64 TEXT NOT NULL
            );
            """),
        // Friend requests and friendships: one row per direction, friends when both exist.
        ("010_friend_links", """
            CREATE TABLE IF NOT EXISTS friend_links (
                from_id INTEGER NOT NULL,
                to_id INTEGER NOT NULL,
                created_at TEXT NOT NULL,
                PRIMARY KEY (from_id, to_id)
            );
            CREATE INDEX IF NOT EXISTS ix_friend_links_to ON friend_links(to_id, from_id);
            """),
        // Mailboxes. Deleted mails keep their row (deleted = 1) so a once-only mail is never sent twice.
        ("011_mails", """
            CREATE TABLE IF NOT EXISTS mails (
                id TEXT PRIMARY KEY,
                account_id INTEGER NOT NULL,
                name TEXT NOT NULL,
                des TEXT NOT NULL,
                xu INTEGER NOT NULL,
                status INTEGER NOT NULL,
                created_at TEXT NOT NULL,
                deleted INTEGER NOT NULL DEFAULT 0
            );
            CREATE INDEX IF NOT EXISTS ix_mails_account ON mails(account_id, created_at);
            """),
        // Coin services: safes (password kept hashed, plus the MD5 clients gate on), gift codes with their uses,
        // and spent top-up cards.
        ("020_bank", """
            CREATE TABLE IF NOT EXISTS bank_safes (
                number INTEGER PRIMARY KEY,
                account_id INTEGER NOT NULL UNIQUE,
                passwd_md5 TEXT NOT NULL,
                passwd_hash TEXT NOT NULL,
                created_at TEXT NOT NULL
            );
            CREATE TABLE IF NOT EXISTS bank_gift_codes (
                code_key TEXT PRIMARY KEY,
                code TEXT NOT NULL,
                amount INTEGER NOT NULL,
                uses INTEGER NOT NULL,
                used INTEGER NOT NULL DEFAULT 0
            );
            CREATE TABLE IF NOT EXISTS bank_gift_code_uses (
                code_key TEXT NOT NULL,
                account_id INTEGER NOT NULL,
                at TEXT NOT NULL,
                PRIMARY KEY (code_key, account_id)
            );
            CREATE TABLE IF NOT EXISTS bank_cards (
                card_key TEXT PRIMARY KEY,
                account_id INTEGER NOT NULL,
                amount INTEGER NOT NULL,
                at TEXT NOT NULL
            );
            """),
        // Players' reports; each checked picture is kept as Base64 text, one row per attachment slot.
        ("feedback_reports", """
            CREATE TABLE IF NOT EXISTS feedback_reports (
                id INTEGER PRIMARY KEY,
                account_id INTEGER NOT NULL,
                target_id INTEGER NULL,
                reason TEXT NULL,
                content TEXT NOT NULL,
                created_at TEXT NOT NULL
            );
            CREATE TABLE IF NOT EXISTS feedback_images (
                report_id INTEGER NOT NULL,
                slot INTEGER NOT NULL,
                mime TEXT NOT NULL,
                data_base64 TEXT NOT NULL,
                PRIMARY KEY (report_id, slot)
            );
            """),
        // Private conversations: the lines of each pair of players (low id, high id) and, per player, each
        // conversation with its unread count.
        ("030_private_chat", """
            CREATE TABLE IF NOT EXISTS chat_private_lines (
                id INTEGER PRIMARY KEY,
                low_id INTEGER NOT NULL,
                high_id INTEGER NOT NULL,
                from_id INTEGER NOT NULL,
                to_id INTEGER NOT NULL,
                created_ticks INTEGER NOT NULL,
                message TEXT NOT NULL
            );
            CREATE INDEX IF NOT EXISTS ix_chat_private_pair ON chat_private_lines(low_id, high_id, id);
            CREATE TABLE IF NOT EXISTS chat_conversations (
                owner_id INTEGER NOT NULL,
                with_id INTEGER NOT NULL,
                started INTEGER NOT NULL,
                not_seen INTEGER NOT NULL DEFAULT 0,
                PRIMARY KEY (owner_id, with_id)
            );
            """),
        // Who is online: the node holding each signed-in account's session.
        ("031_presence", """
            CREATE TABLE IF NOT EXISTS presence (
                account_id INTEGER NOT NULL PRIMARY KEY,
                node TEXT NOT NULL,
                since TEXT NOT NULL
            );
            CREATE INDEX IF NOT EXISTS ix_presence_node ON presence(node);
            """),
        // Session tokens outlive a restart: only their SHA-256 is kept, with the account and the expiry (Unix ms).
        ("040_session_tokens", """
            CREATE TABLE IF NOT EXISTS session_tokens (
                token_hash TEXT PRIMARY KEY,
                account_id INTEGER NOT NULL,
                expires_at INTEGER NOT NULL,
                created_at TEXT NOT NULL
            );
            CREATE INDEX IF NOT EXISTS ix_session_tokens_account ON session_tokens(account_id);
            """),
        // What each payer has in a chicken pot and has not had back, written with the booking that moves it; a
        // restart pays every open pot back from these rows.
        ("041_pot_shares", """
            CREATE TABLE IF NOT EXISTS pot_shares (
                pot TEXT NOT NULL,
                payer TEXT NOT NULL,
                amount INTEGER NOT NULL,
                PRIMARY KEY (pot, payer)
            );
            """),
        // Table ids come from a stored counter, so a table never gets the id (and the pot wallet) of an older one.
        // The counter starts above every pot wallet that already exists.
        ("042_table_ids", """
            CREATE TABLE IF NOT EXISTS server_counters (
                name TEXT PRIMARY KEY,
                value INTEGER NOT NULL
            );
            INSERT INTO server_counters (name, value)
                SELECT 'table_id', COALESCE(MAX(CAST(SUBSTR(id, 5) AS INTEGER)), 0) FROM wallets WHERE id LIKE 'pot:%';
            """),
        // Display names are unique through an index. The key is set only for a chosen name (the default, equal to
        // the user name, means "not chosen yet"); later holders of a name chosen twice are asked to choose again.
        ("043_unique_display_names", """
            UPDATE accounts SET display_key = NULL WHERE display_name IS NULL OR display_name = user_name;
            UPDATE accounts SET display_name = user_name, display_key = NULL
                WHERE display_key IS NOT NULL
                  AND EXISTS (SELECT 1 FROM accounts o WHERE o.display_key = accounts.display_key AND o.id < accounts.id);
            DROP INDEX IF EXISTS ix_accounts_display;
            CREATE UNIQUE INDEX IF NOT EXISTS ux_accounts_display ON accounts(display_key);
            """),
        // The node each table was opened on, so that a node that died has its tables' pots paid back by a live one.
        ("044_table_nodes", """
            CREATE TABLE IF NOT EXISTS table_nodes (
                table_id TEXT PRIMARY KEY,
                node TEXT NOT NULL
            );
            CREATE INDEX IF NOT EXISTS ix_table_nodes_node ON table_nodes(node);
            """),
        // The table each player of a cluster sits at and the node hosting it, so a reconnection on any node finds it.
        ("045_table_seats", """
            CREATE TABLE IF NOT EXISTS table_seats (
                account_id INTEGER NOT NULL PRIMARY KEY,
                table_id TEXT NOT NULL,
                node TEXT NOT NULL
            );
            """),
        // The node each busy bot of a cluster plays for, so two nodes never seat the same bot at once.
        ("046_bot_claims", """
            CREATE TABLE IF NOT EXISTS bot_claims (
                account_id INTEGER NOT NULL PRIMARY KEY,
                node TEXT NOT NULL
            );
            """),
    ];

    /// <summary>The SQL of one named step (for stores that keep a step's tables on a connection of their own).</summary>
    public static string Step(string name) => All.First(m => m.Name == name).Sql;
}

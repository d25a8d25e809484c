using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Broadside.Platform;

public sealed partial class SqlitePreferenceStore
{
    /// <summary>
    /// Owns the connection once the store is open and writes on its own thread. Queued values are
    /// merged by key, so a later save always carries the newest value of each key and the file only
    /// ever moves from one state the game was in to a later one.
    /// </summary>
    private sealed class Writer
    {
        private readonly SqlitePreferenceStore store;
        private readonly object gate = new();
        private readonly Thread thread;
        private Dictionary<string, object> pending = new(StringComparer.Ordinal);
        private Dictionary<string, object> inFlight = new(StringComparer.Ordinal);
        private SqliteConnection? conn;
        private int pendingChanges, inFlightChanges;
        private long submitted;
        private bool writing, stopping;
        private long stopAt;
        private volatile SaveProblem problem;
        private volatile string lastError = "";

        public Writer(SqlitePreferenceStore store, SqliteConnection? conn, SaveProblem problem)
        {
            this.store = store;
            this.conn = conn;
            this.problem = problem;
            if (conn != null)
            {
                // Opened on the frame thread with the start-up wait; from here on this thread waits instead.
                try { Exec(conn, $"PRAGMA busy_timeout = {store.tuning.WriterBusyMs.ToString(CultureInfo.InvariantCulture)}"); }
                catch (SqliteException) { }
            }
            thread = new Thread(Run) { IsBackground = true, Name = "progress writer" };
            thread.Start();
        }

        public SaveProblem Problem => problem;
        public string LastError => lastError;

        /// <summary>Queues preference values and the record changes handed over with them, for one transaction.</summary>
        public void Submit(HashSet<string> keys, Dictionary<string, object> values, Dictionary<string, object> records)
        {
            lock (gate)
            {
                foreach (var k in keys) pending[k] = values[k];
                foreach (var (k, v) in records) pending[k] = v;
                pendingChanges += keys.Count + records.Count;
                submitted++;
                Monitor.PulseAll(gate);
            }
        }

        public bool WaitIdle(TimeSpan timeout)
        {
            long until = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
            lock (gate)
            {
                while (pending.Count > 0 || writing)
                {
                    long left = until - Environment.TickCount64;
                    if (left <= 0) return false;
                    Monitor.Wait(gate, (int)Math.Min(left, int.MaxValue));
                }
                return problem == SaveProblem.None;
            }
        }

        /// <summary>Asks the thread to write what is left and finish; returns what could not be written.</summary>
        public Dictionary<string, object> Stop(int waitMs)
        {
            lock (gate)
            {
                stopping = true;
                stopAt = Environment.TickCount64 + waitMs;
                Monitor.PulseAll(gate);
            }
            // The busy wait of one try can run past the deadline.
            thread.Join(waitMs + 2 * Math.Max(1000, store.tuning.WriterBusyMs) + 1000);
            lock (gate)
            {
                var left = new Dictionary<string, object>(pending, StringComparer.Ordinal);
                if (writing) foreach (var (k, v) in inFlight) left.TryAdd(k, v);
                return left;
            }
        }

        private void Run()
        {
            while (true)
            {
                long seen;
                lock (gate)
                {
                    while (pending.Count == 0 && !stopping) Monitor.Wait(gate);
                    if (pending.Count == 0) break;
                    (pending, inFlight) = (inFlight, pending);
                    inFlightChanges = pendingChanges;
                    pendingChanges = 0;
                    writing = true;
                    seen = submitted;
                }

                var error = TryCommit(inFlight);
                SaveProblem before = problem;
                int landed = 0;
                lock (gate)
                {
                    if (error == null)
                    {
                        landed = inFlightChanges;
                        problem = SaveProblem.None;
                    }
                    else
                    {
                        // Newer values queued meanwhile win over the ones that failed.
                        foreach (var (k, v) in inFlight) pending.TryAdd(k, v);
                        pendingChanges += inFlightChanges;
                        problem = Classify(error, store);
                    }
                    inFlight.Clear();
                    writing = false;
                    Monitor.PulseAll(gate);
                }

                if (error == null)
                {
                    store.UnsavedLanded();
                    if (before != SaveProblem.None)
                        Log($"progress: saving to {store.path} works again; {landed} changes that had waited are saved");
                    continue;
                }
                lastError = Describe(error);
                if (problem != before)
                    Log($"progress: could not save to {store.path} ({lastError}); changes are kept and tried again");

                lock (gate)
                {
                    if (stopping)
                    {
                        long left = stopAt - Environment.TickCount64;
                        if (left <= 0) break;
                        Monitor.Wait(gate, (int)Math.Min(left, 200));
                    }
                    else if (submitted == seen)
                    {
                        Monitor.Wait(gate, store.tuning.RetryMs); // a new write or the retry time, whichever comes first
                    }
                }
            }
            Close();
        }

        // A log handler that throws (standard error closed, say) must not end this thread and the game with it.
        private void Log(string line)
        {
            try { store.log.Debug(line); }
            catch (Exception) { }
        }

        private Exception? TryCommit(Dictionary<string, object> batch)
        {
            try
            {
                conn ??= Connect();
                store.tuning.BeforeCommit?.Invoke(conn);
                Commit(conn, batch);
                return null;
            }
            catch (SqliteException e) when ((e.SqliteErrorCode & 0xFF) == 13 && conn != null)
            {
                // A full disk: moving the log into the database lets it shrink, which may be the room
                // the next commit needs.
                try
                {
                    Exec(conn, "PRAGMA wal_checkpoint(TRUNCATE)");
                    store.tuning.BeforeCommit?.Invoke(conn);
                    Commit(conn, batch);
                    return null;
                }
                catch (Exception e2)
                {
                    Close();
                    return e2;
                }
            }
            catch (Exception e)
            {
                // Whatever goes wrong here is a failed save to retry: an exception escaping this
                // thread would end the whole game.
                // Busy: the connection is fine, try again later. Anything else: reopen at the next try.
                if (Code(e) is not (5 or 6)) Close();
                return e;
            }
        }

        /// <summary>Opens the database for writing, creating it (fully set up, then renamed into place) when there is none.</summary>
        private SqliteConnection Connect()
        {
            string file = store.path;
            if (!File.Exists(file))
            {
                string fresh = file + NewSuffix;
                foreach (var suffix in new[] { "", "-wal", "-shm" }) store.TryDelete(fresh + suffix, quiet: true);
                using (var n = NewConnection(fresh, SqliteOpenMode.ReadWriteCreate, store.tuning.WriterBusyMs))
                {
                    n.Open();
                    store.Prepare(n, ours: true, store.tuning.WriterBusyMs);
                }
                // A killed first start leaves no empty database file, which would read as damaged.
                File.Move(fresh, file, overwrite: false);
            }
            var c = NewConnection(file, SqliteOpenMode.ReadWrite, store.tuning.WriterBusyMs);
            try
            {
                c.Open();
                store.Prepare(c, ours: true, store.tuning.WriterBusyMs);
                return c;
            }
            catch
            {
                c.Dispose();
                throw;
            }
        }

        internal static void Commit(SqliteConnection c, Dictionary<string, object> batch)
        {
            using var tx = c.BeginTransaction();
            using var cmd = c.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText =
                "INSERT INTO prefs (key, kind, int_value, text_value) VALUES ($key, $kind, $int, $text) " +
                "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, int_value = excluded.int_value, text_value = excluded.text_value";
            var pKey = cmd.Parameters.Add("$key", SqliteType.Text);
            var pKind = cmd.Parameters.Add("$kind", SqliteType.Text);
            var pInt = cmd.Parameters.Add("$int", SqliteType.Integer);
            var pText = cmd.Parameters.Add("$text", SqliteType.Text);
            foreach (var (key, v) in batch)
            {
                if (v is not (int or string)) continue; // a record change, written below
                pKey.Value = key;
                pKind.Value = v is int ? KindInt : KindText;
                pInt.Value = v is int i ? i : DBNull.Value;
                pText.Value = v is string s ? s : DBNull.Value;
                cmd.ExecuteNonQuery();
            }
            WriteRecords(c, tx, batch);
            tx.Commit();
        }

        private void Close()
        {
            try { conn?.Dispose(); }
            catch (SqliteException) { }
            conn = null;
        }
    }
}

/* The SQLite work of the modules benchmark straight through SQLite's C API: 10000 inserts
   through one prepared statement in a transaction, then a full scan reading every column.
   Prints the best round in microseconds. Usage: sqlite_reference ROUNDS */
#include <sqlite3.h>
#include <stdio.h>
#include <stdlib.h>
#include <time.h>

#define ROWS 10000

static double now_us(void)
{
    struct timespec t;
    clock_gettime(CLOCK_MONOTONIC, &t);
    return t.tv_sec * 1e6 + t.tv_nsec / 1e3;
}

static const char *names[16] = {
    "ann", "bob", "cid", "dee", "eve", "fay", "gus", "hal", "ivy", "jon", "kim", "lou", "max", "ned", "oli", "pam"
};

static double round_once(long long *check)
{
    sqlite3 *db;
    sqlite3_stmt *ins, *sel;
    double start = now_us(), sum = 0;
    long long count = 0;
    int i;
    sqlite3_open(":memory:", &db);
    sqlite3_exec(db, "CREATE TABLE t(id INTEGER PRIMARY KEY, name TEXT, score REAL, n INTEGER)", NULL, NULL, NULL);
    sqlite3_prepare_v2(db, "INSERT INTO t(name, score, n) VALUES (?, ?, ?)", -1, &ins, NULL);
    sqlite3_exec(db, "BEGIN", NULL, NULL, NULL);
    for (i = 1; i <= ROWS; i++) {
        /* the same bindings the Lua binding makes: numbers as REAL */
        sqlite3_bind_text(ins, 1, names[i % 16], -1, SQLITE_TRANSIENT);
        sqlite3_bind_double(ins, 2, i * 0.5);
        sqlite3_bind_double(ins, 3, i);
        sqlite3_step(ins);
        sqlite3_reset(ins);
    }
    sqlite3_exec(db, "COMMIT", NULL, NULL, NULL);
    sqlite3_finalize(ins);
    sqlite3_prepare_v2(db, "SELECT id, name, score, n FROM t", -1, &sel, NULL);
    while (sqlite3_step(sel) == SQLITE_ROW) {
        sum += (double)sqlite3_column_int64(sel, 0) + sqlite3_column_double(sel, 2) + (double)sqlite3_column_int64(sel, 3);
        count += sqlite3_column_bytes(sel, 1) > 0 && sqlite3_column_text(sel, 1) != NULL;
    }
    sqlite3_finalize(sel);
    sqlite3_close(db);
    *check = count + (long long)sum;
    return now_us() - start;
}

int main(int argc, char **argv)
{
    int rounds = argc > 1 ? atoi(argv[1]) : 10, r;
    double best = 1e30;
    long long check = 0;
    for (r = 0; r < rounds; r++) {
        double t = round_once(&check);
        if (t < best) best = t;
    }
    printf("%.3f %lld\n", best, check);
    return 0;
}

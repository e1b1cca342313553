/* Shared by the files of the lsqlite3 module: its objects and the functions each file offers. */
#ifndef TL_LSQLITE3_H
#define TL_LSQLITE3_H

#include <lua.h>
#include <lauxlib.h>
#include <sqlite3.h>
#include <limits.h>
#include <stdint.h>

#define DB_META ":sqlite3"
#define VM_META ":sqlite3:vm"
#define CTX_META ":sqlite3:ctx"
#define ROOT_KEY "tinderloft.lsqlite3.root"
#define LVERSION "0.9.6"

struct vm;
struct func;

/* Random per process (lsqlite3.c), so a script cannot forge a receiver from bytes of its own. */
extern uint64_t lsq_db_magic, lsq_vm_magic;

typedef struct db {
    uint64_t magic;
    sqlite3 *db;
    lua_State *L;        /* the caller of the running SQLite call, for callbacks */
    struct vm *vms;      /* open statements */
    struct func *funcs;  /* script functions given to SQLite */
    int busy;            /* SQLite calls in progress that may run script callbacks */
    char root[PATH_MAX]; /* resolved data folder, "" when files are refused */
} db;

typedef struct vm {
    uint64_t magic;
    sqlite3_stmt *stmt;
    db *owner;
    struct vm *prev, *next;
    int temp;            /* made by db:rows and friends: finalized at the end of the rows */
    int running;
} vm;

typedef struct func {
    db *owner;
    int fn, udata, ctx;  /* registry references */
    int body;            /* registry reference of the protected caller */
    struct func *next;
} func;

typedef struct ctx {
    sqlite3_context *c;
    func *f;
} ctx;

/* Every function of the module holds the database and statement metatables as upvalues 1 and
   2, for the objects it makes. A receiver is recognised by its size and its first word, without
   a metatable lookup. */
#define UP_DB 1
#define UP_VM 2

void *check_ud(lua_State *L, int idx, uint64_t magic, size_t size, const char *tname);
#define check_db(L, idx) ((db *)check_ud(L, idx, lsq_db_magic, sizeof(db), DB_META))
#define check_vm(L, idx) ((vm *)check_ud(L, idx, lsq_vm_magic, sizeof(vm), VM_META))
db *to_db(lua_State *L, int idx);
vm *to_vm(lua_State *L, int idx);
int vm_close(vm *v);

/* lsqlite3_stmt.c */
void push_value(lua_State *L, sqlite3_value *v);
extern const luaL_Reg lsq_vm_methods[];
extern const luaL_Reg lsq_db_stmt_methods[];

/* lsqlite3_func.c */
void free_funcs(lua_State *L, db *p);
extern const luaL_Reg lsq_ctx_methods[];
extern const luaL_Reg lsq_db_func_methods[];

#endif
